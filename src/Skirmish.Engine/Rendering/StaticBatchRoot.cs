using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// Marks the scenery under its object as never moving, so the renderer may merge its meshes into a
/// few large ones per material and area (see <see cref="StaticBatch"/>). The merge waits for the
/// first frame drawn, so headless contexts never pay for it. Parts with a body, a level of detail
/// or a skin are left as they are.
/// </summary>
public sealed class StaticBatchRoot : Component
{
    internal bool Built;

    protected internal override void OnEnable() => gameObject.Context.Rendering.AddBatchRoot(this);

    protected internal override void OnDisable() => gameObject.Context.Rendering.RemoveBatchRoot(this);
}
