/*
 * Closes the generic shared value over the basic types, so that a holder can be read as a plain
 * value through its implicit conversion. No conversion goes the other way: content changes through
 * Value, which notifies the listeners. The number types also override the pattern formatting,
 * which otherwise returns null.
 */
using System.Globalization;

namespace Client.Framework;

public class TBSharedBool : TBSharedValue<bool>
{
    public TBSharedBool() { }
    public TBSharedBool(bool initialValue) : base(initialValue) { }
    public static implicit operator bool(TBSharedBool v) => v.Value;
}

public class TBSharedInt : TBSharedValue<int>
{
    /// <summary>
    /// Starts at 0, so assigning 0 first counts as unchanged and calls no listener.
    /// </summary>
    public TBSharedInt() { }
    public TBSharedInt(int initialValue) : base(initialValue) { }
    public static implicit operator int(TBSharedInt v) => v.Value;
    public override string? ToString(string? format) => sharedValue.ToString(format, CultureInfo.InvariantCulture);
}

public class TBSharedLong : TBSharedValue<long>
{
    public TBSharedLong() { }
    public TBSharedLong(long initialValue) : base(initialValue) { }
    public static implicit operator long(TBSharedLong v) => v.Value;
    public override string? ToString(string? format) => sharedValue.ToString(format, CultureInfo.InvariantCulture);
}

public class TBSharedFloat : TBSharedValue<float>
{
    public TBSharedFloat() { }
    public TBSharedFloat(float initialValue) : base(initialValue) { }
    public static implicit operator float(TBSharedFloat v) => v.Value;
    /// <summary>
    /// Formats in the invariant culture, so 1.5 with "0.00" gives "1.50" whatever the player's
    /// locale.
    /// </summary>
    public override string? ToString(string? format) => sharedValue.ToString(format, CultureInfo.InvariantCulture);
}

public class TBSharedDouble : TBSharedValue<double>
{
    public TBSharedDouble() { }
    public TBSharedDouble(double initialValue) : base(initialValue) { }
    public static implicit operator double(TBSharedDouble v) => v.Value;
    public override string? ToString(string? format) => sharedValue.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>A shared text; its content may be none (null).</summary>
public class TBSharedString : TBSharedValue<string?>
{
    public TBSharedString() { }
    public TBSharedString(string? initialValue) : base(initialValue) { }
    /// <summary>
    /// Gives null when the content is null, but a null holder throws, since Value is read from it.
    /// </summary>
    public static implicit operator string?(TBSharedString v) => v.Value;
}
