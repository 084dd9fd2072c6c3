using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>An object that is simply taken away: it counts for its objective and is gone.</summary>
public class RetrievedObjectController : InteractiveItemController
{
    public override void Interact()
    {
        base.Interact();
        SceneObject.SetActive(false);
    }
}
