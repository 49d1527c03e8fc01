using Boulevard.Account;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;
using ServerReplies = Boulevard.AccountServer.Replies;

namespace Boulevard.Game.Account;

/// <summary>
/// The log-in screen's keyboard, as on any desktop form: the first field has the keyboard when the screen
/// opens, Tab moves to the next field of the form in view (Shift+Tab back, round at both ends) and Enter
/// sends that form, as its button would.
/// </summary>
public sealed class LoginKeys : Component
{
    public ua_LoginManager? Manager;
    public ua_Login? Login;
    public ua_Register? Register;
    public InputField[] LoginFields = [];
    public InputField[] RegisterFields = [];

    /// <summary>What the forms' components and the server say about what the player typed: a mistake, not a fault.</summary>
    public static readonly string[] PlayerMistakes =
    [
        "User Name is Emty", "Password is Emty", "Re-Password is Emty", "Password does not match",
        ServerReplies.WrongCredentials, ServerReplies.NameTaken, ServerReplies.NameCharacters, ServerReplies.NameBlank,
        ServerReplies.PasswordCharacters, ServerReplies.TooLong("User name", AccountServer.AccountNames.MaxLength),
        // The server's password limits, as the information panel gives them.
        ServerReplies.PasswordTooShort(8), ServerReplies.TooLong("Password", 128),
    ];

    /// <summary>The player's typing mistakes are shown in the log as information lines, off a console that shows warnings.</summary>
    public static void LogMistakesAsInformation()
    {
        foreach (var text in PlayerMistakes)
            Log.ShowAsInformation(text);
    }

    private bool InLogin => Manager == null || Manager.InLogin;

    private bool _wasInLogin = true;

    private InputField[] Fields => InLogin ? LoginFields : RegisterFields;

    protected override void OnStart()
    {
        // A remembered name puts the keyboard in the password field.
        var first = LoginFields.Length > 1 && LoginFields[0].Text.Length > 0 ? LoginFields[1] : LoginFields.FirstOrDefault();
        if (UiSystem.Focused == null && first != null)
            UiSystem.Focus(first);
    }

    protected override void OnFrame()
    {
        // The other form slid into view: the keyboard goes to its first field, rather than staying in one off screen.
        if (_wasInLogin != InLogin && Fields.Length > 0)
            UiSystem.Focus(Fields[0]);
        _wasInLogin = InLogin;
        if (Input.GetKeyDown(Key.Tab))
            MoveFocus(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1);
        if (Input.GetKeyDown(Key.Enter))
            Submit();
    }

    private void MoveFocus(int step)
    {
        var fields = Fields;
        if (fields.Length == 0 || !fields[0].IsActiveAndEnabled)
            return;
        var at = Array.IndexOf(fields, UiSystem.Focused);
        // From outside the form, Tab starts at its first field and Shift+Tab at its last.
        var next = at < 0 ? (step > 0 ? 0 : fields.Length - 1) : (at + step + fields.Length) % fields.Length;
        UiSystem.Focus(fields[next]);
    }

    private void Submit()
    {
        // Hidden forms (the ban screen) take no keys.
        var fields = Fields;
        if (fields.Length == 0 || !fields[0].IsActiveAndEnabled)
            return;
        if (InLogin && Login != null)
        {
            // The form reads its fields at the next physics step; Enter may come in the frame the last key was typed.
            Login.m_User = LoginFields[0].Text;
            Login.m_Password = LoginFields.Length > 1 ? LoginFields[1].Text : "";
            Login.Login();
        }
        else if (!InLogin && Register != null)
        {
            Register.Register();
        }
    }
}
