namespace Empinada.Engine.Desktop;

/// <summary>The graphics driver cannot run the renderer (for example, the shaders do not compile).</summary>
public sealed class GraphicsUnavailableException(string message) : Exception(message);
