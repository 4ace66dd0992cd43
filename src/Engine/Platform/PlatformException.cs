namespace Engine.Platform;

/// <summary>The platform can't give what the game needs (no display, no window, no OpenGL 3.3).</summary>
public sealed class PlatformException : Exception
{
    public PlatformException(string message) : base(message) { }
}
