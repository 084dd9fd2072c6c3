/*
 * Pairs sound names with the text a player reads while they play. WithCaption looks a name up in
 * the captions table and stores the result on the clip, where Captions.Heard reads it when a voice
 * starts or a looping one wraps round. The lookup doesn't consult Uncaptioned, so adding a name
 * there changes no clip.
 */
namespace Hollowhouse.Engine.Audio;

public static partial class SoundLibrary
{
    /// <summary>
    /// What a player who cannot hear reads for each sound. The player's own steps, jumps,
    /// pick-ups and interface clicks are left out: he knows he made them.
    /// </summary>
    static readonly Dictionary<string, string> captions = new(StringComparer.Ordinal)
    {
        ["hunter_step"] = "[heavy footsteps]",
        ["door_open"] = "[door opens]",
        ["door_close"] = "[door closes]",
        ["door_creak"] = "[door creaks]",
        ["floor_creak"] = "[floor creaks]",
        ["door_slam"] = "[door slams]",
        ["item_hit"] = "[something clatters]",
        ["heartbeat"] = "[heart pounding]",
        ["jumpscare"] = "[scream]",
        ["growl"] = "[growl]",
        ["closet"] = "[closet door]",
        ["vent"] = "[metal rattles]",
        ["gunshot"] = "[gunshot]",

        ["padlock_hit"] = "[padlock clanks]",
        ["lock_fall"] = "[lock drops]",
        ["bolt"] = "[bolt slides]",
        ["dial_click"] = "[dial clicks]",
        ["lever"] = "[lever clunks]",
        ["puzzle_door"] = "[heavy door grinds]",
        ["cauldron_bubble"] = "[bubbling]",
        ["cauldron_transmute"] = "[hissing]",
        ["toilet_flush"] = "[toilet flushes]",
        ["toilet_burp"] = "[gurgling]",
        ["locked_door"] = "[door is locked]",
        ["lock_down"] = "[locks slam shut]",

        ["creature_grab"] = "[creature lunges]",
        ["creature_footstep"] = "[scuttling steps]",
        ["creature_stunned"] = "[creature shrieks]",
        ["ghost"] = "[ghostly moan]",
        ["spider"] = "[skittering]",

        ["empty_click"] = "[empty click]",
        ["bullet_hit"] = "[bullet strikes]",
        ["damage_grunt"] = "[grunt of pain]",
        ["death_hit"] = "[crushing blow]",
        ["stab"] = "[stab]",
        ["jumpscare_sting"] = "[shriek]",
    };

    /// <summary>Sounds that get no caption on purpose.</summary>
    public static IReadOnlyCollection<string> Uncaptioned { get; } = ["footstep", "jump", "land", "pickup", "ui_click"];

    /// <summary>
    /// Sets the caption on the clip passed in and returns that same object, so a call can wrap the
    /// expression that makes the clip. Names match ordinally: "ghost" finds its entry, "Ghost" does
    /// not.
    /// </summary>
    static AudioClip WithCaption(string name, AudioClip clip)
    {
        // A name with no entry, such as "jump", yields null instead of throwing, and
        // Captions.Heard then returns before adding a line.
        clip.Caption = captions.GetValueOrDefault(name);
        return clip;
    }
}
