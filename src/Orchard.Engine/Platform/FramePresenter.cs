// The host's side of a frame: where the window takes the frame's draw lists and shows them.
namespace Orchard.Engine;

/// <summary>
/// The host's side of drawing: <see cref="Submit"/> hands the frame's draw lists to the GPU as the
/// last part of the render step; <see cref="EndOfFrame"/> runs after the end-of-frame routines, so
/// screenshots see the frame just drawn, and before deferred destruction.
/// </summary>
public interface IFramePresenter
{
    void Submit(World world);
    void EndOfFrame(World world);
}
