using System.Reflection;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Audio;

/// <summary>
/// Makes the library's clips a loaded level names by name, so none is synthesized at its
/// first play: a component's text field holding a clip's name (a button's click sound) and
/// an authored call's text argument naming one (the player's footstep and landing events).
/// Making all the library's clips up front costs a tenth of a second and megabytes; a level
/// names a handful. The sound device, if any, readies those and the clips the components hold.
/// </summary>
internal static class SceneSounds
{
    // The public fields per component type that can name a clip; worlds may load side by side (tests).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> namingFields = new();

    public static void Prepare(GameWorld world, IReadOnlyList<SceneObject> objects)
    {
        var backend = world.FindService<AudioSystem>()?.Backend;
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
                        case string name: Make(name, backend); break;
                        case AudioClip clip: backend?.Prepare(clip); break;
                        case AudioClip[] clips: foreach (var each in clips) if (each != null) backend?.Prepare(each); break;
                        case AuthoredEvent authored: Make(authored, backend); break;
                        case AuthoredEvent[] events: foreach (var each in events) if (each != null) Make(each, backend); break;
                    }
                }
            }
        }
    }

    static FieldInfo[] NamingFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(field => field.FieldType == typeof(string) || field.FieldType == typeof(AudioClip) || field.FieldType == typeof(AudioClip[])
                            || field.FieldType == typeof(AuthoredEvent) || field.FieldType == typeof(AuthoredEvent[]))
            .ToArray();

    static void Make(AuthoredEvent authored, IAudioBackend? backend)
    {
        foreach (var call in authored.Calls)
            if (call.Argument.Kind == AuthoredArgumentKind.String && call.Argument.String is { } name) Make(name, backend);
    }

    static void Make(string name, IAudioBackend? backend)
    {
        if (SoundLibrary.Has(name) && SoundLibrary.Get(name) is { } clip) backend?.Prepare(clip);
    }
}
