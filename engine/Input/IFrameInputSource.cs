namespace Engine;

/// <summary>An input source that needs to know when a frame begins (so one-frame edges end).</summary>
internal interface IFrameInputSource
{
    void BeginFrame();
}
