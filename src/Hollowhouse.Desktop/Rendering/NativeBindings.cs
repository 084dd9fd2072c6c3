using System.Reflection;
using System.Runtime.InteropServices;
using Hollowhouse.Engine.Services;
using Raylib_cs;

namespace Hollowhouse.Desktop.Rendering;

/// <summary>
/// Binds every native drawing function once, as the window opens. The runtime binds each at
/// its first call and that makes 40 B, so the first caption box, mesh update or rounded
/// button drawn in play made garbage; binding them all costs some 30–40 ms once.
/// </summary>
static class NativeBindings
{
    public static void BindAll(Log log)
    {
        int missing = 0;
        foreach (var type in (ReadOnlySpan<Type>)[typeof(Raylib), typeof(Rlgl)])
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                try { Marshal.Prelink(method); }
                // The binding declares a few functions this build of the library lacks; nothing here calls them.
                catch (EntryPointNotFoundException) { missing++; }
            }
        }
        if (missing > 0) log.Debug($"Renderer: {missing} native functions of the binding are not in the library.");
    }
}
