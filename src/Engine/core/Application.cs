namespace MonsterTruck.Engine.Core;

/// <summary>Static view of the running host's application settings.</summary>
public static class Application
{
    private static AppState S => GameHost.RequireCurrent.App;

    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static string productName => S.productName;
    public static bool isHeadless => S.isHeadless;

    public static void Quit() => S.quitRequested = true;

    /// <summary>Opens an outside link through the desktop host; only https addresses are passed on.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"refused to open a link that is not an https address: {url}");
            return;
        }
        var open = S.openUrl;
        if (open == null)
        {
            Log.Info($"no link opener here; not opened: {uri.AbsoluteUri}");
            return;
        }
        open(uri.AbsoluteUri);
    }
}

/// <summary>Window size and the 3D render resolution.</summary>
public static class Screen
{
    private static AppState S => GameHost.RequireCurrent.App;

    public static int width => S.screenWidth;
    public static int height => S.screenHeight;

    /// <summary>Sets the size the 3D scene is drawn at; the host scales it up to the window.</summary>
    public static void SetResolution(int w, int h, bool fullScreen = true)
    {
        S.renderWidth = Math.Max(1, w);
        S.renderHeight = Math.Max(1, h);
    }

    public static int renderWidth => S.renderWidth > 0 ? S.renderWidth : S.screenWidth;
    public static int renderHeight => S.renderHeight > 0 ? S.renderHeight : S.screenHeight;
}
