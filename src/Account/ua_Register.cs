/*
 * Collects the registration fields every frame and posts them when Register is called. OnFrame
 * copies the inputs into UserName, Password and Re_Password; Register checks these copies and
 * starts RegisterProcess, which posts the form and shows the outcome on the status line of
 * ua_LoginManager. isRegister is set during the request and makes Register ignore further calls.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>The registration form: filters the name as it is typed and creates an account on the server.</summary>
public sealed partial class ua_Register : Component
{
    public string SecretKey = "";
    public string RegisterPHP_Url = "";
    public InputField? UserInput;
    public InputField? PasswordInput;
    public InputField? Re_PasswordInput;
    public int MaxNameLenght = 15;
    public string UserName = "";
    public string Password = "";
    public string Re_Password = "";
    public bool isRegister;

    [GeneratedRegex("[^a-zA-Z0-9 ]")]
    private static partial Regex NotNameCharacter();

    protected override void OnStart()
    {
        if (UserInput != null)
            UserInput.CharacterLimit = MaxNameLenght;
    }

    protected override void OnFrame()
    {
        if (UserInput != null)
        {
            // "Jo_hn!7" becomes "John7": only ASCII letters, digits and spaces remain. That also
            // keeps out "|", which separates the fields of a ranking line. The passwords are
            // copied unfiltered.
            var clean = NotNameCharacter().Replace(UserInput.Text, "");
            UserInput.Text = clean;
            UserName = clean;
        }
        if (PasswordInput != null)
            Password = PasswordInput.Text;
        if (Re_PasswordInput != null)
            Re_Password = Re_PasswordInput.Text;
    }

    public void Register()
    {
        if (isRegister)
            return;
        if (UserName.Length > 0 && Password.Length > 0 && Re_Password.Length > 0)
        {
            if (Password == Re_Password)
            {
                ua_LoginManager.UpdateDescription("");
                StartTask(RegisterProcess());
            }
            else
            {
                ua_LoginManager.UpdateDescription("Password does not match");
                Log.Warning("Password does not match");
            }
            return;
        }
        if (UserName.Length == 0)
            Log.Warning("User Name is Emty");
        if (Password.Length == 0)
            Log.Warning("Password is Emty");
        if (Re_Password.Length == 0)
            Log.Warning("Re-Password is Emty");
        ua_LoginManager.UpdateDescription("Complete all fields");
    }

    public IEnumerator RegisterProcess()
    {
        isRegister = true;
        ua_LoginManager.UpdateDescription("Registering...");
        ua_LoginManager.LoadingCache?.ChangeText("Request Register...", true, 0);

        // The hash joins name, password and SecretKey in that order, as the server's /register
        // expects, and must be built from the same values as the name and password fields.
        // Statistics start at zero.
        var request = WebRequest.Post(RegisterPHP_Url, new WebForm()
            .AddField("name", UserName)
            .AddField("password", Password)
            .AddField("kills", 0)
            .AddField("deaths", 0)
            .AddField("score", 0)
            .AddField("uIP", ua_LoginManager.m_IP)
            .AddField("hash", RequestHash.Md5(UserName + Password + SecretKey)));
        ua_LoginManager.UpdateDescription("Processing...");
        Log.Info("Processing...");
        yield return request;

        ua_LoginManager.LoadingCache?.ChangeText("Get response...", true, 2);
        var reply = Replies.Shown(request);
        Log.Info(reply);
        // Only the exact text "Done" counts as success; any other outcome puts the reply on the
        // status line.
        if (request.Text == "Done")
        {
            Log.Info("Registered Successfully.");
            // ShowLogin clears the status line, so the success message has to be written after it.
            // The panel changes only if a ua_LoginManager sits on this same object.
            GetComponent<ua_LoginManager>()?.ShowLogin();
            ua_LoginManager.UpdateDescription("Registered Successfully, Login Now");
        }
        else
        {
            Log.Warning(reply);
            ua_LoginManager.UpdateDescription(reply);
        }
        // Reached after success and refusal alike, so the player can try again.
        isRegister = false;
    }
}
