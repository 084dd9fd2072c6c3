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
    BotInput input;
    float adClick;

    public BotDriver(IBot bot, Bindings bindings)
    {
        this.bot = bot;
        this.bindings = bindings;
    }

    public SceneCache Cache { get; } = new();
    public IBot Bot => bot;

    public static IBot Create(BotSpec spec, int seed) => spec.Kind switch
    {
        BotKind.Wander => new WanderBot(seed),
        BotKind.Hide => new HideBot(seed),
        BotKind.Still => new StillBot(spec.Spot, spec.Crouch),
        _ => throw new ArgumentException($"the {spec} bot drives the loop itself"),
    };

    public void Fill(InputFrame frame, GameWorld world, float deltaTime)
    {
        Cache.Refresh(world);
        input.Clear();
        if (BotBody.AdShowing(world))
        {
            // Press once a second: the card may not close at once.
            adClick -= deltaTime;
            if (adClick <= 0) { adClick = 1f; input.CloseMenu = true; }
        }
        else if (world.Time.TimeScale > 0f) bot.Step(ref input, Cache, world, deltaTime);
        input.WriteTo(frame, bindings, deltaTime);
    }
}
