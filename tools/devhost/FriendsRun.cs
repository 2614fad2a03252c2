using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Social;
using Engine.Raylib;
using Standin;
using Standin.Endpoints;

namespace App;

/// <summary>
/// --friends-shots DIR: once the lobby is idle, the in-process stand-in gives the player its test friends and the
/// lobby fetches them; the run opens the friends drawer and writes DIR/lobby-friends.png, opens the friends screen
/// from its FRIENDS button and writes DIR/friends.png once every avatar has arrived, then opens a friend's profile
/// from the lobby list and writes DIR/profile.png, and ends.
/// </summary>
public sealed class FriendsRun
{
    /// <summary>Frames a step waits before its shot once its content stands (fades and the last pictures).</summary>
    public const int SettleFrames = 40;

    /// <summary>Longest wait of one step, in frames.</summary>
    public const int StepLimit = 900;

    private readonly WindowHost host;
    private readonly string folder;
    private readonly StandinServer standin;
    private int step;
    private int stepFrame;
    private int readyFrame = -1;
    private Action? afterShot;
    private int afterShotFrame = -1;

    public FriendsRun(WindowHost host, string folder, StandinServer standin)
    {
        this.host = host;
        this.folder = folder;
        this.standin = standin;
    }

    /// <summary>One lobby frame: <paramref name="idle"/> says the lobby's login is over and no dialog is up.</summary>
    public void Frame(int frame, bool idle)
    {
        if (step == 0)
        {
            if (!idle) return;
            Seed();
            Next(frame);
            return;
        }
        if (frame - stepFrame > StepLimit)
        {
            Log.Error("Friends shots: step " + step.ToString(System.Globalization.CultureInfo.InvariantCulture) + " did not finish; the run ends");
            host.RequestClose();
            step = 99;
            return;
        }
        // The shot is written at the end of the frame that asked for it; what comes next waits two frames.
        if (afterShot != null)
        {
            if (frame < afterShotFrame) return;
            var action = afterShot;
            afterShot = null;
            action();
            Next(frame);
            return;
        }
        switch (step)
        {
            case 1:
                var list = TBComponent.GetInstance<Client.Social.TBFriendsList>(false);
                if (list == null || list.Items().Count(i => i.FriendID != null) < 3 || TBNetworkCore.pendingRequest) return;
                // Pulled open by one row.
                if (list.dragContent != null) list.dragContent.LocalPosition = System.Numerics.Vector3.Zero;
                if (Shot(frame, "lobby-friends.png"))
                {
                    Then(frame, () =>
                    {
                        var button = SceneObject.FindObjectOfType<ShowOnlineFriends>();
                        if (button != null) button.SceneObject.SendMessage("OnClick");
                    });
                }
                break;
            case 2:
                var screen = TBComponent.GetInstance<TBOnlineFriends>(false);
                if (screen == null || screen.friends == null || screen.others == null) return;
                var items = screen.friends.Items().Concat(screen.others.Items()).Where(i => i.FriendID != null).ToList();
                if (items.Count < 5 || screen.activeRequests > 0) return;
                if (Shot(frame, "friends.png"))
                {
                    Then(frame, () =>
                    {
                        screen.Release();
                        var lobbyList = TBComponent.GetInstance<Client.Social.TBFriendsList>(false);
                        var friend = lobbyList == null ? null : lobbyList.Items().FirstOrDefault(i => i.FriendID != null);
                        if (friend != null) friend.SceneObject.SendMessage("OnClick");
                    });
                }
                break;
            case 3:
                var profile = TBComponent.GetInstance<TBPlayerProfile>(false);
                if (profile == null || TBNetworkCore.pendingRequest) return;
                var remove = profile.Transform.Find(TBPlayerProfile.RemoveButton);
                var button3 = remove == null ? null : remove.SceneObject.GetComponent<ButtonWidget>();
                var balance = profile.Transform.Find("Balance");
                var balanceText = balance == null ? null : balance.SceneObject.GetComponent<LabelWidget>();
                if (button3 == null || !button3.IsEnabled || balanceText == null || balanceText.text.Length == 0) return;
                if (Shot(frame, "profile.png")) Then(frame, () => host.RequestClose());
                break;
        }
    }

    private void Then(int frame, Action action)
    {
        afterShot = action;
        afterShotFrame = frame + 2;
    }

    private void Next(int frame)
    {
        step++;
        stepFrame = frame;
        readyFrame = -1;
    }

    /// <summary>True in the frame the shot is asked for, <see cref="SettleFrames"/> after the step first found its content ready.</summary>
    private bool Shot(int frame, string name)
    {
        if (readyFrame < 0) readyFrame = frame;
        if (frame - readyFrame < SettleFrames) return false;
        string path = Path.Combine(folder, name);
        host.RequestScreenshot(path);
        Log.Info("Friends shot: " + path);
        return true;
    }

    /// <summary>The test friends on the stand-in, then the lobby's friends fetch.</summary>
    private void Seed()
    {
        string? id = TBSharedData.currentPlayerID.Value;
        StandinPlayer? player = id == null ? null : LoginEndpoints.Settings(standin).Players.Find(id);
        if (player == null)
        {
            Log.Error("Friends shots: the stand-in does not know player " + id);
            return;
        }
        var graph = new Uri(standin.LocalhostBaseAddress, FriendsEndpoints.GraphPrefix);
        FriendsEndpoints.AddTestFriends(standin, player, graph);
        // The stand-in now counts the player as linked; the next info block would say so.
        TBSharedData.connectedToFB = true;
        var network = TBNetworkCore.instance as TBNetworkPlayer;
        if (network != null) network.StartRoutine(network.GetFriendList(null, false));
    }
}
