using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Progression;

namespace Client.Protocol;

// The award requests: the award list of the active title on both roads, and the claim of an award a
// first-generation title has won.
public partial class TBNetworkGame
{
    public const string AwardsListPath = "a/my_game_awards.php";
    public const string ClaimAwardPath = "a/claim_game_award.php";
    public const string AwardsOperation = "awards";

    /// <summary>
    /// The first-generation award list of the active title. Offline or with local awards it comes from the title's
    /// texts; a scene that is no title clears the list without a request; a request without reply clears it too.
    /// </summary>
    public IEnumerator GetAwardsList()
    {
        if (!online || offlineAwards)
        {
            TBAward.BuildAwardsListStrings();
            yield break;
        }
        int gameID = FirstGenTitles.IdOf(TBCore.ActiveSceneName);
        if (gameID == 0)
        {
            TBAward.BuildAwardsList(null);
            yield break;
        }
        var form = new ServerForm();
        form.AddField("game_id", gameID);
        AwardsResponse? reply = null;
        yield return TalkToServer<AwardsResponse>(AwardsListPath, form, null, r => reply = r);
        TBAward.BuildAwardsList(reply == null ? null : reply.awards);
    }

    /// <summary>
    /// The server-evaluated award list of the active title. Offline or with local awards it comes from the title's
    /// texts; a scene that is no catalog title clears the list; a request without reply leaves it as it was.
    /// </summary>
    public virtual IEnumerator GetAwardsListSS()
    {
        if (!online || offlineAwards)
        {
            TBAward.BuildAwardsListStrings();
            yield break;
        }
        string? key = TBGameInfo.GameInfo.GetGameShortName(TBCore.ActiveSceneName);
        if (key == null)
        {
            TBAward.BuildAwardsListSS(null);
            yield break;
        }
        var form = new ServerForm();
        form.AddField("game_session_id", sessionID);
        AwardsResponseSS? reply = null;
        yield return TalkToServer<AwardsResponseSS>(TBGameInfo.GameInfo.GetGameURL(key, AwardsOperation), form, null, r => reply = r);
        if (reply != null) TBAward.BuildAwardsListSS(reply.res);
    }

    /// <summary>
    /// Claims a won award of a first-generation title. <paramref name="onFailure"/> receives the award's
    /// <paramref name="name"/> (its key in the award table), not a reason, so the queue can take that award back.
    /// </summary>
    public IEnumerator ClaimAward(string id, string name, Action? onSuccess, Action<string?>? onFailure)
    {
        var form = new ServerForm();
        form.AddField("award_id", id);
        bool claimed = false;
        yield return TalkToServer<AwardClaimResponse>(ClaimAwardPath, form, null, _ => claimed = true);
        if (claimed)
        {
            onSuccess?.Invoke();
        }
        else
        {
            onFailure?.Invoke(name);
        }
    }
}
