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

/// <summary>An ads service that answers nothing and writes down every request with the scaled clock.</summary>
public sealed class RecordingAdsService(Hollowhouse.Engine.Core.GameWorld world) : Hollowhouse.Engine.Services.IAdsService
{
    public readonly List<(string Request, double Clock)> Requests = new();
    public bool IsSupported => true;
    public string PlatformName => "Test";
    public bool IsInitialized { get; set; }

    void Note(string request) => Requests.Add((request, world.Time.Clock));
    public void Initialize(string gameId, bool testMode, Hollowhouse.Engine.Services.IAdsInitializationListener listener) => Note("Initialize");
    public void Load(string placementId, Hollowhouse.Engine.Services.IAdsLoadListener listener) => Note("Load " + placementId);
    public void Show(string placementId, Hollowhouse.Engine.Services.IAdsShowListener listener) => Note("Show " + placementId);
    public void SetBannerPosition(Hollowhouse.Engine.Services.BannerPosition position) { }
    public void ShowBanner(string placementId) => Note("ShowBanner");
    public void HideBanner() => Note("HideBanner");

    public List<double> TimesOf(string request) => Requests.Where(entry => entry.Request == request).Select(entry => entry.Clock).ToList();
}
