namespace Client.Framework;

/// <summary>The mobile analytics service's predefined events.</summary>
public interface IMobileAnalytics
{
    void LevelUp(long level);

    /// <summary>Virtual currency earned; <paramref name="value"/> is the amount as invariant text.</summary>
    void EarnVirtualCurrency(string value, string currencyName);

    /// <summary>Virtual currency spent on <paramref name="itemName"/>; <paramref name="value"/> as invariant text.</summary>
    void SpendVirtualCurrency(string itemName, string currencyName, string value);

    void PresentOffer(string itemId, string itemName, string itemCategory, long quantity, string locationId);

    void AppOpen();
}

/// <summary>The install-attribution service: rich events and the player id it files them under.</summary>
public interface IInstallAttribution
{
    void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values);

    /// <summary>Hands over the id of the player now logged in (after another player, or the first login here).</summary>
    void SetCustomerUserId(string playerId);
}

/// <summary>The social network's app events.</summary>
public interface ISocialAppEvents
{
    void ActivateApp();

    /// <summary>A named event with an optional value to sum and its parameters (either may be missing).</summary>
    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, string>? parameters);
}
