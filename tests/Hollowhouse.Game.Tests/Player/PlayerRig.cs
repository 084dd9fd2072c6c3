/*
 * Builds a complete player from code for tests that need known sizes, speeds and references
 * without loading a prefab. Create makes the optional on-screen rig and then the body, inside one
 * SuspendCreation scope, and the build methods fill the public fields that tests read. Listeners
 * on the movement events write to Footsteps, Jumps and Landings, so a test can see what fired.
 * Box, Floor and Child build the surroundings. A world must be current before any of these is
 * called.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Physics;
using Hollowhouse.Engine.UI;
using Hollowhouse.Game.GUI;
using Hollowhouse.Game.Player;
using Hollowhouse.Game.System;

namespace Hollowhouse.Game.Tests.Player;

/// <summary>
/// A player built in code the way the prefab wires it: body with mover and movement,
/// camera with look and hands, holder and release points, and the on-screen rig.
/// </summary>
public sealed class PlayerRig
{
    public const float StandingHeight = 1.8f;
    public const float CrouchHeight = 1.0f;
    /// <summary>
    /// Used as the camera's starting local position and not handed to the look component, unlike
    /// CrouchingCamera, which is set as a field.
    /// </summary>
    public static readonly Vector3 StandingCamera = new(0, 1.6f, 0);
    public static readonly Vector3 CrouchingCamera = new(0, 0.8f, 0);

    /// <summary>Standing on the floor, feet at its top, as a level places the player.</summary>
    public static readonly Vector3 OnFloor = Vector3.Zero;

    public static int PlayerLayer => Layers.NameToLayer("Player");
    /// <summary>
    /// Ground is kept out of SolidMask, which serves as the ceiling mask, so floors do not count as
    /// something overhead. The Player layer is in none of these masks, so the checks that use them
    /// do not select the player's own body.
    /// </summary>
    public static int GroundMask => Layers.GetMask("Ground");
    public static int SolidMask => Layers.GetMask("Default", "Props", "Doors", "Walls");
    public static int InteractionMask => Layers.GetMask("Default", "Props", "Doors", "Walls", "Ground");

    public SceneObject Body = null!;
    public CharacterMover Mover = null!;
    public PlayerMovementController Movement = null!;
    public SceneObject Camera = null!;
    public PlayerCameraLook Look = null!;
    public PlayerInteractionController Hands = null!;
    public SceneObject Holder = null!, ReleaserTop = null!, ReleaserBottom = null!;
    /// <summary>
    /// This and the widgets below stay null when Create is called with withRig false.
    /// </summary>
    public MobileRigController MobileRig = null!;
    public Image InteractFrame = null!, InteractImage = null!, DropFrame = null!, CrouchImage = null!, ShootGraphic = null!;
    public Text DropText = null!, ShootText = null!;
    public TouchButton DropButton = null!;
    /// <summary>
    /// Holds the index of each footstep event in the order fired, so a test can check both the pace
    /// and the rotation.
    /// </summary>
    public List<int> Footsteps = new();
    public int Jumps, Landings;

    public static PlayerRig Create(Vector3 position, float yaw = 0f, bool withRig = true)
    {
        var rig = new PlayerRig();
        // Components are added first and get their references afterwards, so the scope must stay
        // open until both build methods have finished.
        using (GameWorld.Current.SuspendCreation())
        {
            if (withRig) rig.BuildMobileRig();
            rig.BuildBody(position, yaw);
        }
        return rig;
    }

    void BuildBody(Vector3 position, float yaw)
    {
        Body = new SceneObject("Player") { Tag = Tags.Player, Layer = PlayerLayer };
        Body.Transform.Position = position;
        Body.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Mover = Body.AddComponent<CharacterMover>();
        Mover.Height = StandingHeight;
        Mover.Radius = 0.35f;
        // Half the height puts the capsule's lower end at the body's origin, so a position of y =
        // 0 means feet on the floor.
        Mover.Center = new Vector3(0, StandingHeight / 2, 0);
        Movement = Body.AddComponent<PlayerMovementController>();

        var groundCheck = Child(Body, "GroundCheck", new Vector3(0, 0.1f, 0));
        // The release points lie 0.6 ahead, beyond the mover's radius of 0.35. Their heights, 1.3
        // and 0.5, match the holder's height with a level view when standing (1.6 - 0.3) and
        // crouching (0.8 - 0.3).
        ReleaserTop = Child(Body, "ReleaserTop", new Vector3(0, 1.3f, 0.6f));
        ReleaserBottom = Child(Body, "ReleaserBottom", new Vector3(0, 0.5f, 0.6f));

        Camera = Child(Body, "Main Camera", StandingCamera);
        Camera.Tag = Tags.MainCamera;
        // A child of the camera, so a held object follows the view up and down as well as the
        // body's turns.
        Holder = Child(Camera, "Holder", new Vector3(0.3f, -0.3f, 0.7f));

        Hands = Camera.AddComponent<PlayerInteractionController>();
        Hands.m_PlayerObjectHolder = Holder;
        Hands.m_ObjectReleaserTop = ReleaserTop;
        Hands.m_ObjectReleaserBottom = ReleaserBottom;
        Hands.layerMask = InteractionMask;

        Look = Camera.AddComponent<PlayerCameraLook>();
        Look.m_PlayerBody = Body.Transform;
        Look.m_CrouchingCameraPosition = CrouchingCamera;

        Movement.m_CharaCtrl = Mover;
        // Gives movement its link to the hands, whose IsCrouching the tests expect to follow the
        // body.
        Movement.PIC = Hands;
        Movement.m_GroundCheck = groundCheck.Transform;
        Movement.m_GroundMask = GroundMask;
        Movement.ceilingLayerMask = SolidMask;
        Movement.m_CrouchHeight = CrouchHeight;
        // Seconds between steps at full stick. The expected lists in the footstep tests depend on
        // this value and on there being three events.
        Movement.time2TriggerFootstepEvents = 0.5f;
        Movement.footstepTriggeredEvents = new AuthoredEvent[3];
        for (int i = 0; i < 3; i++)
        {
            // The lambda captures the variable, not its value. Without this copy each listener
            // would share i and add 3, its value after the loop.
            int index = i;
            Movement.footstepTriggeredEvents[i] = new AuthoredEvent();
            Movement.footstepTriggeredEvents[i].AddListener(() => Footsteps.Add(index));
        }
        // The jump and landing events already exist on the controller, while the footstep array
        // and its entries had to be created above.
        Movement.jumpTriggeredEvents.AddListener(() => Jumps++);
        Movement.landingTriggeredEvents.AddListener(() => Landings++);
    }

    void BuildMobileRig()
    {
        var canvas = new SceneObject("Mobile Rig");
        canvas.AddComponent<Canvas>();
        MobileRig = canvas.AddComponent<MobileRigController>();
        InteractFrame = Widget<Image>(canvas, "InteractFrame");
        InteractImage = Widget<Image>(canvas, "InteractImage");
        InteractImage.Sprite = "hand";
        DropFrame = Widget<Image>(canvas, "DropFrame");
        DropText = Widget<Text>(canvas, "DropText");
        DropButton = Widget<TouchButton>(canvas, "DropButton");
        // The on-screen button uses the same input name that ScriptedInput writes for Drop, so
        // both reach the game as one action.
        DropButton.ButtonName = InputNames.DropItem;
        CrouchImage = Widget<Image>(canvas, "CrouchImage");
        // Starts with the same name as m_StandingSprite below, so the picture matches a player
        // that has not crouched yet.
        CrouchImage.Sprite = "stand";
        ShootGraphic = Widget<Image>(canvas, "ShootGraphic");
        ShootText = Widget<Text>(canvas, "ShootText");
        MobileRig.m_InteractFrameGraphic = InteractFrame;
        MobileRig.m_InteractImage = InteractImage;
        MobileRig.m_HandSprite = "hand";
        MobileRig.m_DoorSprite = "door";
        MobileRig.m_DropItemFrame = DropFrame;
        MobileRig.m_DropItemText = DropText;
        MobileRig.m_DropItemButton = DropButton;
        MobileRig.m_CrouchImage = CrouchImage;
        MobileRig.m_StandingSprite = "stand";
        MobileRig.m_CrouchingSprite = "crouch";
        MobileRig.shootButtonGraphic = ShootGraphic;
        MobileRig.shootButtonText = ShootText;
    }

    static T Widget<T>(SceneObject parent, string name) where T : Component, new() =>
        Child(parent, name, Vector3.Zero).AddComponent<T>();

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        // The parent is set before the local position, so the offset is measured from the parent,
        // and keepWorldPose false stops the old world pose from being carried over.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>A static box: floor, wall, ceiling or prop.</summary>
    public static SceneObject Box(string name, Vector3 center, Vector3 size, string tag = SceneObject.Untagged, string layer = "Default")
    {
        // Tag and layer are separate: the masks above select by layer, so a box meant as ground
        // needs the "Ground" layer as well as the tag.
        var box = new SceneObject(name) { Tag = tag, Layer = Layers.NameToLayer(layer) };
        box.Transform.Position = center;
        // The size goes on the collider around the object's position, so the top is at center.Y +
        // size.Y / 2: the floor gives -0.5 + 0.5 = 0.
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>A wide floor whose top is at y = 0.</summary>
    public static SceneObject Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), Tags.Ground, "Ground");
}
