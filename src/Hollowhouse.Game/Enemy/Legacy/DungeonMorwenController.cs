using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Enemy.Legacy;

/// <summary>
/// The walker of the dungeon: the walker of the older levels, whose grab ends somewhere.
/// On its own a grab only turns it towards the player for good; here the level's catch
/// follows a moment after, once.
/// </summary>
public class DungeonMorwenController : MorwenController
{
    public float m_Time2CaughtEvents = 1.5f;
    public AuthoredEvent m_PlayerCaughtEvents = new();
    bool caught;

    public override void GotPlayer()
    {
        base.GotPlayer();
        if (caught) return;
        caught = true;
        Schedule(nameof(PlayerCaught), m_Time2CaughtEvents);
    }

    void PlayerCaught() => m_PlayerCaughtEvents.Invoke();

    public override void CheckAuthoring(AuthoringReport report)
    {
        base.CheckAuthoring(report);
        if (m_PlayerCaughtEvents.Count == 0)
            report.Error(this, nameof(m_PlayerCaughtEvents), $"'{Name}' would grab the player and nothing would follow: give it the level's catch.");
    }
}
