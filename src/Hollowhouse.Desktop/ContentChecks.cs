using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Ads;
using Hollowhouse.Game.Level;
using Hollowhouse.Game.System;

namespace Hollowhouse.Desktop;

/// <summary>
/// The content kinds whose rules live with the game rather than the engine: the controls
/// and ads settings files, read by their own code, and the data assets that name scenes.
/// </summary>
public static class ContentChecks
{
    public static void Register()
    {
        SceneValidator.Register(new ContentKind("controls", file => file.RelativePath == "data/bindings.json", CheckBindings));
        SceneValidator.Register(new ContentKind("ads settings", file => file.RelativePath == "data/ads_settings.json", CheckAdsSettings));
        SceneValidator.Register(new ContentKind("catalogue level", file => file.IsIn("data", ".json") && file.DataType == nameof(LevelSelectDisplayValues_SO), CheckCatalogueLevel));
        SceneValidator.Register(new ContentKind("persistent values", file => file.IsIn("data", ".json") && file.DataType == nameof(PersistentValues_SO), CheckPersistentValues));
    }

    static void CheckBindings(ContentFile file, SceneErrors errors)
    {
        var problems = new List<string>();
        try { Bindings.Parse(File.ReadAllText(file.FullPath), Bindings.Defaults, problems); }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException) { problems.Add(exception.Message); }
        foreach (var problem in problems) file.Error(errors, null, problem);
    }

    static void CheckAdsSettings(ContentFile file, SceneErrors errors)
    {
        using var log = new Log();
        AdsSettings.Load(file.FullPath, log);
        foreach (var entry in log.Entries)
            if (entry.Level >= LogLevel.Error) file.Error(errors, null, entry.Message);
    }

    /// <summary>A level on the select screen must open a scene that is a level: one with level rules.</summary>
    static void CheckCatalogueLevel(ContentFile file, SceneErrors errors)
    {
        if (file.CheckDataAsset(errors) is not LevelSelectDisplayValues_SO level) return;
        var node = file.Root!.Get(nameof(LevelSelectDisplayValues_SO.SCENELABEL));
        string label = level.SCENELABEL;
        if (!file.Content.SceneList.Contains(label))
        {
            file.Error(errors, node ?? file.Root, $"the level's scene '{label}' is not in the scene list");
            return;
        }
        var components = file.Content.ComponentsOf(label);
        if (components != null && !components.Any(type => LevelRules.Any(type.IsAssignableTo)))
            file.Error(errors, node, $"the scene '{label}' has no level rules ({string.Join(", ", LevelRules.Select(type => type.Name))}): it cannot be played as a level");
    }

    /// <summary>What runs a level: the hide-and-seek rules, or one of the older levels' controllers.</summary>
    static readonly Type[] LevelRules =
    {
        typeof(HideAndSeekGameTemplate), typeof(Game.Level.Legacy.IntroLevelTemplate),
        typeof(Game.Level.Legacy.TwistwoodWorldGameController), typeof(Game.Level.Legacy.DungeonLevelManager),
    };

    /// <summary>The transition screen loads the current level: it must name a listed scene.</summary>
    static void CheckPersistentValues(ContentFile file, SceneErrors errors)
    {
        if (file.CheckDataAsset(errors) is not PersistentValues_SO values) return;
        var node = file.Root!.Get(nameof(PersistentValues_SO.CURRENTLEVELLABEL));
        if (node == null || values.CURRENTLEVELLABEL.Length == 0)
            file.Error(errors, node ?? file.Root, $"{nameof(PersistentValues_SO.CURRENTLEVELLABEL)} must name the level the transition screen loads");
        else if (!file.Content.SceneList.Contains(values.CURRENTLEVELLABEL))
            file.Error(errors, node, $"the current level '{values.CURRENTLEVELLABEL}' is not in the scene list");
    }
}
