/*
 * Shows an Android toast by calling the Java classes through the bridge. MakeToast fetches the
 * current activity and hands it a runnable, which builds and shows the toast; Java failures are
 * logged and do not reach the caller.
 */
using Boulevard.Platform;
using Boulevard.Handheld;

namespace Boulevard.Account;

public enum ToastLength
{
    LENGTH_SHORT = 0,
    LENGTH_LONG = 1,
}

/// <summary>Shows a toast message through the Java bridge, built on the user-interface thread.</summary>
public static class SimpleToast
{
    public static void MakeToast(string? text, ToastLength toastLength)
    {
        if (text == null)
            return;
        // This is the name of the static Java field read below, so its spelling must match; values
        // other than LENGTH_LONG fall back to short.
        var lengthName = toastLength == ToastLength.LENGTH_LONG ? "LENGTH_LONG" : "LENGTH_SHORT";
        try
        {
            var player = new JavaClass(JavaBridge.PlayerClass);
            var activity = player.GetStatic<JavaObject>("currentActivity");
            activity.Call("runOnUiThread", new JavaRunnable(() =>
            {
                // The runnable may run after MakeToast has returned, where the outer catch cannot
                // reach, so it needs its own.
                try
                {
                    var toastClass = new JavaClass("android.widget.Toast");
                    var length = toastClass.GetStatic<int>(lengthName);
                    var message = new JavaObject("java.lang.String", text);
                    var toast = toastClass.CallStatic<JavaObject>("makeText", activity, message, length);
                    toast.Call("show");
                }
                catch (JavaException e)
                {
                    Log.Error("Toast failed: " + e.Message);
                }
            }));
        }
        catch (JavaException e)
        {
            Log.Error("Toast failed: " + e.Message);
        }
    }
}
