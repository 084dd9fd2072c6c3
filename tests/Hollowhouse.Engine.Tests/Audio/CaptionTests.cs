/*
 * Checks the captions that stand in for sounds: their wording, the side they point to, how long
 * they stay and which ones are kept. A test first gets a host whose listener already sits at the
 * camera, then places sources around the origin and plays short captioned clips on them. A caption
 * appears as soon as its sound is played, while its removal and its change of side are looked at
 * after a step of the host. Captions are read by index, with the newest at 0.
 */
using System.Numerics;
using Hollowhouse.Engine.Audio;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Rendering;

namespace Hollowhouse.Engine.Tests.Audio;

public class CaptionTests
{
    /// <summary>
    /// The caption doubles as the clip's name. At 100 samples per second a 2 s clip has 200
    /// samples, and that length decides how long the caption lasts.
    /// </summary>
    static AudioClip Clip(string caption, float seconds) => new(caption, new float[(int)(seconds * 100)], 100) { Caption = caption };

    /// <summary>
    /// The caller owns the host and must dispose it, as the tests do with a using on the returned
    /// value. Captions are switched on before anything plays.
    /// </summary>
    static (GameHost Host, Captions Captions, Camera Camera) Listening()
    {
        var host = new GameHost();
        var camera = new SceneObject("Eye").AddComponent<Camera>();
        var captions = AudioSystem.Of(host.World).Captions;
        captions.Enabled = true;
        host.Step(0.01f); // the listener takes the camera's place
        return (host, captions, camera);
    }

    /// <summary>
    /// Joins the world of the host made last by the test, so a host must exist before this is
    /// called.
    /// </summary>
    static AudioSource SourceAt(Vector3 position, string name = "Thing")
    {
        var sourceObject = new SceneObject(name);
        sourceObject.Transform.Position = position;
        return sourceObject.AddComponent<AudioSource>();
    }

    [Fact]
    public void Every_library_sound_has_a_caption_unless_it_is_the_players_own()
    {
        // A sound must be on one side or the other: listed as uncaptioned and without a caption,
        // or captioned in lower-case words within square brackets. A missing caption is replaced
        // by text that cannot match the pattern, so the failure names the sound.
        foreach (string name in SoundLibrary.Names)
        {
            var clip = SoundLibrary.Get(name)!;
            if (SoundLibrary.Uncaptioned.Contains(name)) Assert.Null(clip.Caption);
            else Assert.Matches(@"^\[[a-z ]+\]$", clip.Caption ?? $"{name}: no caption");
        }
        Assert.Equal("[heavy footsteps]", SoundLibrary.Get("hunter_step")!.Caption);
        Assert.Equal("[door creaks]", SoundLibrary.Get("door_creak")!.Caption);
        Assert.Equal("[door is locked]", SoundLibrary.Get("locked_door")!.Caption);
        Assert.Equal("[growl]", SoundLibrary.Get("growl")!.Caption);
    }

    /// <summary>
    /// The numbers are x, z and the camera's yaw in degrees. The case of -3 and -3.2 lies just past
    /// the diagonal, where behind outweighs left; at 0.1 and 0.1 the sound is too close to have a
    /// side.
    /// </summary>
    [Theory]
    // The camera looks along +z with +x on its right.
    [InlineData(0, 5, 0, CaptionSide.Front)]
    [InlineData(5, 1, 0, CaptionSide.Right)]
    [InlineData(-5, 1, 0, CaptionSide.Left)]
    [InlineData(1, -5, 0, CaptionSide.Behind)]
    [InlineData(-3, -3.2f, 0, CaptionSide.Behind)]
    [InlineData(0.1f, 0.1f, 0, CaptionSide.Around)]
    [InlineData(5, 0, 90, CaptionSide.Front)] // turned to face +x, so the camera's right is now −z
    [InlineData(0, 5, 90, CaptionSide.Left)]
    [InlineData(-5, 0, 90, CaptionSide.Behind)]
    public void A_caption_says_which_way_its_sound_is_from_the_view(float x, float z, float cameraYaw, CaptionSide expected)
    {
        var (host, captions, camera) = Listening();
        using var _ = host;
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cameraYaw * MathF.PI / 180f);
        // The listener has to take up the new rotation before the sound is played.
        host.Step(0.01f);
        SourceAt(new Vector3(x, 1.2f, z)).PlayOneShot(Clip("[thud]", 2f));
        host.Step(0.01f);
        Assert.Equal(expected, captions[0].Side);
    }

    [Fact]
    public void Captions_last_the_clip_follow_their_source_fade_with_distance_and_keep_three_newest_first()
    {
        var (host, captions, _) = Listening();
        using var _h = host;
        var near = SourceAt(new Vector3(-2, 0, 0));
        var far = SourceAt(new Vector3(0, 0, 20));
        near.PlayOneShot(Clip("[creak]", 2f));
        far.PlayOneShot(Clip("[growl]", 5f));
        // No step has run since the two sounds were played, so their captions are made by the play
        // itself.
        Assert.Equal(["[growl]", "[creak]"], Texts(captions));
        // The growl is 20 m away and the creak 2 m, so the growl scores lower.
        Assert.True(captions[0].Nearness < captions[1].Nearness);
        Assert.Equal(CaptionSide.Left, captions[1].Side);

        near.Transform.Position = new Vector3(2, 0, 0); // the line follows its source
        host.Step(1.5f);
        Assert.Equal(CaptionSide.Right, captions[1].Side);
        // Together with the 1.5 s before, this makes 2.1 s, while the 5 s growl has 2.9 s left.
        host.Step(0.6f); // the creak's 2 s are over
        Assert.Equal(["[growl]"], Texts(captions));

        // The same sound from the same place refreshes its line instead of stacking.
        far.PlayOneShot(StepClip);
        far.PlayOneShot(StepClip);
        far.PlayOneShot(StepClip);
        Assert.Equal(["[step]", "[growl]"], Texts(captions));
        near.PlayOneShot(Clip("[a]", 5f));
        near.PlayOneShot(Clip("[b]", 5f));
        // Four captions would now be alive, so the oldest, the growl, makes way although its clip
        // has not ended.
        Assert.Equal(["[b]", "[a]", "[step]"], Texts(captions));
        // Short clips still stay long enough to read.
        host.Step(Captions.MinimumSeconds - 0.05f);
        Assert.Contains("[step]", Texts(captions));
        // The step clip lasts only 0.2 s, so it is the minimum that holds its line. This goes from
        // 0.05 s before that minimum to 0.05 s after it.
        host.Step(0.1f);
        Assert.DoesNotContain("[step]", Texts(captions));

        // A source switched off takes its caption with it.
        far.PlayOneShot(Clip("[growl]", 5f));
        Assert.Equal(["[growl]", "[b]", "[a]"], Texts(captions));
        near.SceneObject.SetActive(false);
        // Both lines that came from the near source go in one step, well before their 5 s are up.
        host.Step(0.01f);
        Assert.Equal(["[growl]"], Texts(captions));
    }

    /// <summary>
    /// One instance shared by the repeated plays, so they are the same sound by reference as well
    /// as by caption.
    /// </summary>
    static readonly AudioClip StepClip = Clip("[step]", 0.2f);

    [Fact]
    public void Nothing_is_captioned_when_off_out_of_earshot_or_without_a_caption()
    {
        var (host, captions, _) = Listening();
        using var _h = host;
        var source = SourceAt(new Vector3(0, 0, 40)); // beyond the 25 m at which it falls silent
        source.PlayOneShot(Clip("[far]", 1f));
        // Close enough to be heard, so the missing caption is what keeps it out.
        SourceAt(Vector3.One).PlayOneShot(new AudioClip("plain", new float[100], 100));
        Assert.Equal(0, captions.Count);

        captions.Enabled = false;
        SourceAt(Vector3.One).PlayOneShot(Clip("[near]", 1f));
        Assert.Equal(0, captions.Count);

        captions.Enabled = true;
        // A global sound has no place in the scene, so it has no side and counts as fully near.
        AudioSystem.Of(host.World).PlayGlobal(Clip("[sting]", 1f));
        Assert.Equal(CaptionSide.Around, captions[0].Side);
        Assert.Equal(1f, captions[0].Nearness);
    }

    /// <summary>
    /// Copies the lines in index order, newest first, so a test can compare order and content
    /// together.
    /// </summary>
    static string[] Texts(Captions captions)
    {
        var texts = new string[captions.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = captions[i].Text;
        return texts;
    }
}
