using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.Services;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.Props;
using Hollowhouse.Game.System;
using Hollowhouse.Game.Tests.Items;

namespace Hollowhouse.Game.Tests.Devices;

/// <summary>
/// A world with the player's hands and a game manager whose hint line can be read, for
/// devices built in code. Frames of 1/64 s, so sums of frame times stay exact.
/// </summary>
sealed class DeviceScene : IDisposable
{
    public const float Step = 1f / 64f;
    public readonly GameHost Host;
    public readonly PlayerInteractionController Hands;
    public readonly GameManagerController GameManager;
    public readonly SoundRecorder Sounds;
    readonly Text hint;

    public DeviceScene(int seed = 1)
    {
        Host = new GameHost(new GameHostOptions { Seed = seed });
        Host.World.MakeCurrent();
        Host.World.FixedDeltaTime = Step;
        Sounds = SoundRecorder.On(Host.World);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var hintObject = new SceneObject("Hint");
        hintObject.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        hint = hintObject.AddComponent<Text>();
        var manager = new SceneObject("GameManager");
        using (Host.World.SuspendCreation())
        {
            GameManager = manager.AddComponent<GameManagerController>();
            GameManager.m_HintText = hint;
        }
        Hands = new SceneObject("Hands").AddComponent<PlayerInteractionController>();
        Frames(1);
    }

    public string Hint => hint.Content;
    public void ClearHint() => hint.Content = "";

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.Step(Step);
    }

    public void Run(double seconds) => Frames((int)Math.Round(seconds / Step));

    /// <summary>Puts an item of that label in the player's hands, as a pick-up would.</summary>
    public SceneObject Hold(string label, bool transmutable = false, string transmutesTo = "")
    {
        var item = new SceneObject(label) { Tag = Tags.Interactive, Layer = Layers.NameToLayer("Props") };
        item.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        item.AddComponent<RigidBody>().IsKinematic = true;
        if (transmutable) item.AddComponent<TransmutableKeyItemController>().transmutedKeyValue = transmutesTo;
        else item.AddComponent<KeyItemController>();
        item.GetComponent<KeyItemController>()!.itemKeyValue = label;
        Hands.GrabItem(item, label);
        return item;
    }

    /// <summary>A device offered the label the hands hold: what "ValidateKey" from the player does.</summary>
    public void Offer(SceneObject device) => device.SendMessage(MessageNames.ValidateKey, Hands.heldKeyValue);

    public bool Errors => Host.Log.Contains(LogLevel.Error, "");
    public string Log => string.Join("\n", Host.Log.Entries.Select(e => e.Message));

    public void Dispose() => Host.Dispose();
}
