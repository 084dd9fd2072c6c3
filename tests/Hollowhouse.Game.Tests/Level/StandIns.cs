using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Tests.Level;

/// <summary>One named message as a stand-in heard it, with the scaled clock at that moment.</summary>
public readonly record struct HeardMessage(string Receiver, string Message, double Clock);

/// <summary>Where the stand-ins of one test write what they hear, in order.</summary>
public sealed class MessageJournal
{
    public readonly List<HeardMessage> Entries = new();

    public void Add(Component receiver, string message) => Entries.Add(new HeardMessage(receiver.Name, message, receiver.World.Time.Clock));

    public IEnumerable<string> Messages(string receiver) => Entries.Where(entry => entry.Receiver == receiver).Select(entry => entry.Message);

    public double TimeOf(string receiver, string message) => Entries.Single(entry => entry.Receiver == receiver && entry.Message == message).Clock;

    public int Count(string receiver, string message) => Entries.Count(entry => entry.Receiver == receiver && entry.Message == message);
}

/// <summary>Answers what the level rules send the player's camera (look and interaction).</summary>
public sealed class StandInCamera : Behaviour
{
    public MessageJournal? Journal;
    void DropItem() => Journal?.Add(this, nameof(DropItem));
    void ResetCameraRotation() => Journal?.Add(this, nameof(ResetCameraRotation));
    void AllowInputReception() => Journal?.Add(this, nameof(AllowInputReception));
}

/// <summary>Answers what the level rules send a hunter.</summary>
public sealed class StandInHunter : Behaviour
{
    public MessageJournal? Journal;
    void TriggerKillPlayer() => Journal?.Add(this, nameof(TriggerKillPlayer));
    void ResetEnemy() => Journal?.Add(this, nameof(ResetEnemy));
    void ResumeEnemyBehaviour() => Journal?.Add(this, nameof(ResumeEnemyBehaviour));
}

/// <summary>A door that hears its respawn reset.</summary>
public sealed class StandInDoor : Behaviour
{
    public MessageJournal? Journal;
    void ResetPos() => Journal?.Add(this, nameof(ResetPos));
}
