namespace Skeinwork.Engine.Input;

/// <summary>A device that reports keys, text, the mouse and touches once a frame.</summary>
public interface IInputSource
{
    /// <summary>Fills the frame (cleared of last frame's events) with the device's current state.</summary>
    void Poll(InputFrame frame);
}
