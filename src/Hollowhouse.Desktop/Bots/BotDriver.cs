using Hollowhouse.Desktop.Input;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Desktop.Bots;

/// <summary>
/// Runs a bot in the simulate loop: refreshes what it knows of the scene, lets it decide,
/// closes advertisements as a person would, and writes its hands into the input frame.
/// </summary>
public sealed class BotDriver
{
    readonly IBot bot;
    readonly Bindings bindings;
    readonly AdCloser adCloser = new();
    BotInput input;

    public BotDriver(IBot bot, Bindings bindings)
    {
        this.bot = bot;
        this.bindings = bindings;
    }

    public SceneCache Cache { get; } = new();
    public IBot Bot => bot;

    public static IBot Create(BotChoice choice, int seed) => choice.Kind switch
    {
        BotKind.Wander => new WanderBot(seed),
        BotKind.Hide => new HideBot(seed),
        BotKind.Still => new StillBot(choice.Spot, choice.Crouch),
        _ => throw new ArgumentException($"the {choice} bot drives the loop itself"),
    };

    public void Fill(InputFrame frame, GameWorld world, float deltaTime)
    {
        Cache.Refresh(world);
        input.Clear();
        if (!BotBody.AdShowing(world) && world.Time.TimeScale > 0f) bot.Step(ref input, Cache, world, deltaTime);
        input.WriteTo(frame, bindings, deltaTime);
        adCloser.Press(frame, world, deltaTime);
    }
}

/// <summary>Closes a full-screen advertisement as a person would: Enter, once a second until it goes.</summary>
public sealed class AdCloser
{
    float wait;

    public void Press(InputFrame frame, GameWorld world, float deltaTime)
    {
        if (!BotBody.AdShowing(world)) { wait = 0; return; }
        wait -= deltaTime;
        if (wait > 0) return;
        wait = 1f;
        frame.Menu = Engine.UI.MenuCommand.Submit;
    }
}
