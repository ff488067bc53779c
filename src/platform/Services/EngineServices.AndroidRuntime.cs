namespace Palabras.Platform;

public sealed partial class EngineServices
{
    private IAndroidRuntime? _android;

    /// <summary>The Java bridge; on the desktop, <see cref="DesktopAndroidRuntime"/> over the engine's locale.</summary>
    public IAndroidRuntime AndroidRuntime
    {
        get => _android ??= new DesktopAndroidRuntime(() => Engine.App.Locale);
        set => _android = value;
    }
}
