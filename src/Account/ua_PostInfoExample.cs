/*
 * Shows the kept-alive player record and sends typed statistics through it. OnStart looks the
 * record up once; PostInfo hands the three texts to SaveInfo, which adds them to the stored
 * totals, and ShowAfterUpload redraws the panel later. Without a record, both paths end in
 * NeedLogin.
 */
using System.Collections;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>A test panel: shows the player record and uploads typed-in statistics.</summary>
public sealed class ua_PostInfoExample : Component
{
    public ua_SaveInfo? SaveInfo;
    public Text? PlayerInfo;
    public InputField? KillsInput;
    public InputField? DeathsInput;
    public InputField? ScoreInput;

    protected override void OnStart()
    {
        var record = GameObject.Find(ua_SaveInfo.SaveInfoName);
        if (record != null)
        {
            SaveInfo = record.GetComponent<ua_SaveInfo>();
            ShowRecord();
        }
        else
        {
            NeedLogin();
        }
    }

    public void PostInfo()
    {
        if (SaveInfo == null)
        {
            NeedLogin();
            return;
        }
        // The texts are amounts to add, not new totals: with 10 kills stored, "5" uploads 15, and
        // an empty or missing field adds 0. They are read before the fields are cleared below.
        SaveInfo.SaveInfo(KillsInput?.Text ?? "", DeathsInput?.Text ?? "", ScoreInput?.Text ?? "");
        StartTask(ShowAfterUpload());
        if (KillsInput != null)
            KillsInput.Text = "";
        if (DeathsInput != null)
            DeathsInput.Text = "";
        if (ScoreInput != null)
            ScoreInput.Text = "";
    }

    private IEnumerator ShowAfterUpload()
    {
        // A fixed time, not tied to the reply. Save changes the totals only after a request
        // without error, so a failed upload shows the old ones.
        yield return new WaitForSeconds(5);
        ShowRecord();
    }

    private void ShowRecord()
    {
        if (PlayerInfo == null || SaveInfo == null)
            return;
        PlayerInfo.Content = "User: " + SaveInfo.m_UserName + "\n Kills: " + SaveInfo.m_Kills + "\n Deaths: "
            + SaveInfo.m_Deaths + "\n Score: " + SaveInfo.Score;
    }

    private void NeedLogin()
    {
        Log.Warning("Please Login Before open this scene");
        if (PlayerInfo != null)
            PlayerInfo.Content = "Please Login";
    }
}
