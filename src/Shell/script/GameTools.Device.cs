using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>Device and application operations of the script utilities, answered by the desktop as it is.</summary>
public static partial class GameTools
{
    /// <summary>The machine's model, "_", and its name.</summary>
    public static string GetDeviceInfo() => DeviceFacts.Model() + "_" + Environment.MachineName;

    /// <summary>The two-letter region of the system's culture ("US", "CN"); empty when the system names none.</summary>
    public static string GetCountry() => DeviceFacts.Region(CultureInfo.CurrentCulture);

    /// <summary>True when the machine is on a local network (Ethernet or Wi-Fi).</summary>
    public static bool IsWify() => DeviceFacts.OnLocalNetwork();

    /// <summary>The battery's charge from 0 to 1; 1 when the machine has no battery (it runs on mains power).</summary>
    public static float GetBatteryInfo() => DeviceFacts.Battery()?.Level ?? 1f;

    /// <summary>"not present" without a battery; else "charging", "discharging", "full", "not charging" or "unknown".</summary>
    public static string GetBatteryStatus() => DeviceFacts.Battery()?.Status ?? "not present";

    /// <summary>
    /// Asks the application to quit at the start of the next frame, outside the script that asks, so that the quit
    /// handlers can close the script host.
    /// </summary>
    public static void QuitGame()
    {
        if (ShellHost.Current is { } host) host.World.Post(() => AppInfo.Quit());
        else AppInfo.Quit();
    }

    /// <summary>Stops game time (time scale 0).</summary>
    public static void PauseGame() => ShellHost.Require().World.Time.TimeScale = 0f;

    /// <summary>Lets game time run again (time scale 1).</summary>
    public static void ResumeGame() => ShellHost.Require().World.Time.TimeScale = 1f;

    /// <summary>Does nothing on a desktop; the log says so once.</summary>
    public static void Vibrate() => ShellHost.Require().Device.Vibrate();

    /// <summary>Does nothing on a desktop; the log says so once.</summary>
    public static void VibrateHaptic(int type) => ShellHost.Require().Device.Vibrate();

    /// <summary>
    /// Lets the user pick a picture: a picture file dropped onto the window is loaded, resampled to
    /// <paramref name="wid"/> × <paramref name="height"/> (<see cref="ScaleTexture"/>) and handed to the
    /// script function <paramref name="call"/>. When nothing is picked (a file that is not a picture, a
    /// newer pick, Escape, no drop within a minute, or no window) <paramref name="call"/> gets nil.
    /// </summary>
    public static void OpenPhoto(object call, int wid, int height)
    {
        var host = ShellHost.Require();
        var answer = call == null ? null : host.Callbacks.OneShot(call);
        if (answer == null)
        {
            Log.Error("OpenPhoto: the callback must be a script function");
            return;
        }

        host.Device.PickPhoto(t => answer.Invoke(t), wid, height);
    }

    /// <summary>
    /// Chooses the screen size for a render quality (see <see cref="ChooseResolution"/>) and applies it to
    /// the window. The window keeps its windowed or full-screen mode: on a desktop that is the user's choice.
    /// </summary>
    public static void SetResolution(RenderModel model)
    {
        var host = ShellHost.Require();
        var screen = UiSystem.For(host.World).ScreenSize;
        var choice = ChooseResolution(model, (int)screen.X, (int)screen.Y, GlobalConfig.DeviceResolution);
        if (choice is not var (w, h))
        {
            Log.Info($"SetResolution({model}): the screen stays {(int)screen.X} x {(int)screen.Y}");
            return;
        }

        host.Device.SetScreenSize(w, h);
    }

    /// <summary>
    /// The screen size for a render quality on a <paramref name="sw"/> × <paramref name="sh"/> screen, or null
    /// when it stays. <c>HEIGHT</c>: the native resolution (null when unknown). Otherwise 1280 × 720
    /// (<c>MEDIUM</c>) or 960 × 540, widened or lowered to the screen's aspect; applied only when narrower than
    /// the screen, with an even width made odd (+1) and an odd width made even (−1).
    /// </summary>
    internal static (int Width, int Height)? ChooseResolution(RenderModel model, int sw, int sh, ScreenResolution native)
    {
        if (model == RenderModel.HEIGHT)
            return native.width > 0 && native.height > 0 ? (native.width, native.height) : null;
        if (sw <= 0 || sh <= 0) return null;
        long tw = model == RenderModel.MEDIUM ? 1280 : 960;
        long th = model == RenderModel.MEDIUM ? 720 : 540;
        // Aspects compared and scaled in whole numbers, so 2400 x 1080 gives exactly 1600 before the odd turn.
        if (tw * sh < sw * th) tw = sw * th / sh;
        else if (tw * sh > sw * th) th = tw * sh / sw;
        if (tw >= sw) return null;
        tw = tw % 2 == 0 ? tw + 1 : tw - 1;
        return ((int)tw, (int)th);
    }
}
