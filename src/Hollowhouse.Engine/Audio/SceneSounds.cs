using System.Reflection;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Audio;

/// <summary>
/// Makes the library's clips a loaded level names by name, so none is synthesized at its
/// first play: a component's text field holding a clip's name (a button's click sound) and
/// an authored call's text argument naming one (the player's footstep and landing events).
/// Making all the library's clips up front costs a tenth of a second and megabytes; a level
/// names a handful.
/// </summary>
internal static class SceneSounds
{
    // The public fields per component type that can name a clip; worlds may load side by side (tests).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> namingFields = new();

    public static void Prepare(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].ComponentList;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                foreach (var field in namingFields.GetOrAdd(component.GetType(), NamingFields))
                {
                    switch (field.GetValue(component))
                    {
                        case string name: Make(name); break;
                        case AuthoredEvent authored: Make(authored); break;
                        case AuthoredEvent[] events: foreach (var each in events) if (each != null) Make(each); break;
                    }
                }
            }
        }
    }

    static FieldInfo[] NamingFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(field => field.FieldType == typeof(string) || field.FieldType == typeof(AuthoredEvent) || field.FieldType == typeof(AuthoredEvent[]))
            .ToArray();

    static void Make(AuthoredEvent authored)
    {
        foreach (var call in authored.Calls)
            if (call.Argument.Kind == AuthoredArgumentKind.String && call.Argument.String is { } name) Make(name);
    }

    static void Make(string name)
    {
        if (SoundLibrary.Has(name)) SoundLibrary.Get(name);
    }
}
