using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>An item the player carries: its key label opens what matches it.</summary>
public class KeyItemController : InteractiveItemController
{
    public override void Interact()
    {
        ItemGrabbed();
        base.Interact();
    }

    protected override bool IsCarried => true;
}
