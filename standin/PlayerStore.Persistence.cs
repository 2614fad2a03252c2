using System.Globalization;

namespace Standin;

// What the state file needs of the player store: the players as they are and a way to put them back.
public sealed partial class PlayerStore
{
    /// <summary>The id the next new player gets.</summary>
    internal long NextPlayerId
    {
        get
        {
            lock (gate) return nextId;
        }
    }

    /// <summary>A player as stored, with its id and current key.</summary>
    internal static StandinPlayer Stored(string id, string key) => new(id, key);

    /// <summary>Replaces every player with <paramref name="players"/>; new ids continue after the highest one.</summary>
    internal void Restore(IEnumerable<StandinPlayer> players, long nextPlayerId)
    {
        lock (gate)
        {
            byId.Clear();
            byKey.Clear();
            nextId = Math.Max(nextPlayerId, 100001);
            foreach (StandinPlayer player in players)
            {
                byId[player.Id] = player;
                if (player.Key.Length > 0) byKey[player.Key] = player;
                if (!string.IsNullOrEmpty(player.PreviousKey)) byKey.TryAdd(player.PreviousKey, player);
                if (long.TryParse(player.Id, NumberStyles.None, CultureInfo.InvariantCulture, out long id) && id >= nextId) nextId = id + 1;
            }
        }
    }
}
