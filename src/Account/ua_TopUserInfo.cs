/*
 * Holds one player's ranking values and writes them to the row's texts. ua_Ranking fills the
 * fields, calls the tag methods that fit the player, then CreateUser; a tag added after CreateUser
 * would not appear until it is called again.
 */
using System.Globalization;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>One row of the ranking table: the record and the row's five texts.</summary>
public sealed class ua_TopUserInfo : Component
{
    public string rank = "";
    public string mname = "";
    public int kills;
    public int deaths;
    public int score;
    public int status;
    public Text? m_number;
    public Text? m_name;
    public Text? m_kills;
    public Text? m_deaths;
    public Text? m_score;
    public Color AdminColor = new(0.9f, 0, 0.1f, 0.9f);
    public Color ModeratorColor = new(0, 0.1f, 0.9f, 0.9f);

    public void isAdmin()
    {
        // Appends on each call, so a second call would show the tag twice. The colour is applied
        // at once, while the longer name waits for CreateUser.
        mname += " <color=red>[Admin]</color>";
        SetColor(AdminColor);
    }

    public void isModerator()
    {
        mname += " <color=#4E8DE6>[Moderator]</color>";
        SetColor(ModeratorColor);
    }

    /// <summary>
    /// Unlike the other two tags, this one leaves the row's text colours unchanged.
    /// </summary>
    public void isBanned()
    {
        mname += " <color=red>[Banned]</color>";
        Log.Info("Detect a Ban");
    }

    public void CreateUser()
    {
        // Texts that are not assigned are skipped, so a row may show fewer columns.
        if (m_number != null)
            m_number.Content = rank;
        if (m_name != null)
            m_name.Content = mname;
        if (m_kills != null)
            m_kills.Content = kills.ToString(CultureInfo.InvariantCulture);
        if (m_deaths != null)
            m_deaths.Content = deaths.ToString(CultureInfo.InvariantCulture);
        if (m_score != null)
            m_score.Content = score.ToString(CultureInfo.InvariantCulture);
    }

    private void SetColor(Color c)
    {
        foreach (var t in new[] { m_number, m_name, m_kills, m_deaths, m_score })
            if (t != null)
                t.Color = c;
    }
}
