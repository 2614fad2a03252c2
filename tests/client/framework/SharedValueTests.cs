/*
 * Checks the shared values: containers that hold one piece of content and call their listeners
 * when it changes. A listener is registered together with an owner component, and it is called
 * only while that owner exists. Most tests make a HeadlessHost, a value and an owner, register
 * callbacks that count or collect, then set Value and compare. The rest cover what counts as a
 * change, what happens when callbacks alter the value or its list, and how content is formatted
 * and converted.
 */
using Lumerra.Tests.Shared;
using System.Globalization;
using Client.Framework;
using Engine;

namespace Client.Tests.Framework;

public class SharedValueTests
{
    /// <summary>
    /// A bare component that only provides the lifetime a listener is tied to.
    /// </summary>
    public class ListenerOwner : TBComponent { }

    private static ListenerOwner NewOwner(string name = "owner") => new SceneObject(name).AddComponent<ListenerOwner>();

    /// <summary>
    /// Neither a plain != nor a comparison of bits would pass all rows: NaN differs from itself
    /// under !=, and 0 and -0 have different bits. Both pairs must count as unchanged.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, false)]
    [InlineData(5f, 6f, true)]
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(0f, -0f, false)]
    [InlineData(float.NaN, 1f, true)]
    public void FloatNotifiesOnlyOnChange(float start, float next, bool notifies)
    {
        using var host = new HeadlessHost();
        var value = new TBSharedFloat(start);
        var owner = NewOwner();
        var seen = new List<float>();
        value.RegisterListener(owner, seen.Add);
        // The same callback is registered twice on purpose. Registrations are not merged, so a
        // change from 5 to 6 is seen as 6, 6.
        value.RegisterListener(owner, seen.Add);

        value.Value = next;

        Assert.Equal(notifies ? new[] { next, next } : Array.Empty<float>(), seen);
    }

    [Fact]
    public void TextsCompareByContentAndNoneOnlyEqualsNone()
    {
        using var host = new HeadlessHost();
        var value = new TBSharedString(null);
        var owner = NewOwner();
        int calls = 0;
        value.RegisterListener(owner, _ => calls++);

        value.Value = null;
        Assert.Equal(0, calls);
        value.Value = "";
        Assert.Equal(1, calls);
        // This string is built at run time and is a different object from the literal set next.
        // The second set must not notify, because the texts are equal, so the count stays at 2.
        value.Value = new string('a', 2);
        value.Value = "aa";
        Assert.Equal(2, calls);
        value.Value = null;
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// Has the value equality that C# generates for records, to prove that the shared value does
    /// not use it.
    /// </summary>
    public sealed record ValueRecord(int A);

    [Fact]
    public void RecordsCompareByIdentityEvenWithValueEquality()
    {
        using var host = new HeadlessHost();
        var first = new TBSharedData.PlayerBonusData { balance = 5 };
        var bonus = new TBSharedValue<TBSharedData.PlayerBonusData?>(first);
        var record = new TBSharedValue<ValueRecord?>(new ValueRecord(1));
        var owner = NewOwner();
        int bonusCalls = 0, recordCalls = 0;
        bonus.RegisterListener(owner, _ => bonusCalls++);
        record.RegisterListener(owner, _ => recordCalls++);

        bonus.Value = first;
        record.Value = record.Value;
        Assert.Equal((0, 0), (bonusCalls, recordCalls));

        // New objects with equal content count as a change, since only the reference is compared.
        // Code that edits a held object in place and sets it again therefore causes no
        // notification.
        bonus.Value = new TBSharedData.PlayerBonusData { balance = 5 };
        record.Value = new ValueRecord(1);
        Assert.Equal((1, 1), (bonusCalls, recordCalls));

        bonus.Value = null;
        // The first null was a change and raised the count to 2; null after null is none.
        bonus.Value = null;
        Assert.Equal(2, bonusCalls);
    }

    [Fact]
    public void ListenersOfGoneOwnersAreSkippedAndDropped()
    {
        using var host = new HeadlessHost();
        var value = new TBSharedInt(0);
        var a = NewOwner("a");
        var gone = NewOwner("gone");
        var c = NewOwner("c");
        var order = new List<string>();
        value.RegisterListener(a, v => order.Add("a" + v));
        value.RegisterListener(gone, v => order.Add("gone" + v));
        // A listener without an owner is treated like one whose owner is gone: it is not called
        // and is dropped.
        value.RegisterListener(null, v => order.Add("none" + v));
        value.RegisterListener(c, v => order.Add("c" + v));
        EngineObject.Destroy(gone.SceneObject);
        host.Frame();

        value.Value = 1;

        Assert.Equal(new[] { "a1", "c1" }, order);
        // Four listeners were registered; those of the gone owner and of no owner have been
        // removed, which leaves a and c.
        Assert.Equal(2, value.ListenerCount);
    }

    [Fact]
    public void OwnerSafelyDestroyedThisFrameIsStillCalled()
    {
        using var host = new HeadlessHost();
        var value = new TBSharedInt(0);
        var owner = NewOwner();
        int calls = 0;
        value.RegisterListener(owner, _ => calls++);

        // SafeDestroy leaves the owner in existence until the frame runs, so a change in the same
        // frame still reaches it. After the frame the next notification skips the listener and
        // drops it.
        TBComponent.SafeDestroy(owner.SceneObject);
        value.Value = 1;
        Assert.Equal(1, calls);

        host.Frame();
        value.Value = 2;
        Assert.Equal(1, calls);
        Assert.Equal(0, value.ListenerCount);
    }

    [Fact]
    public void NestedSetHandsTheNewContentToLaterListeners()
    {
        using var host = new HeadlessHost();
        var value = new TBSharedInt(0);
        var owner = NewOwner();
        var seen = new List<string>();
        // The test for 1 ends the recursion: the nested set calls this listener again with 2,
        // which sets nothing more.
        value.RegisterListener(owner, v => { seen.Add("first" + v); if (v == 1) value.Value = 2; });
        value.RegisterListener(owner, v => seen.Add("second" + v));

        value.Value = 1;

        // The nested set notifies everyone with 2; the outer walk then hands 2 to the second listener as well.
        Assert.Equal(new[] { "first1", "first2", "second2", "second2" }, seen);
    }

    [Fact]
    public void ChangesToTheListFromACallbackWaitForTheNextNotification()
    {
        using var host = new HeadlessHost();
        var value = new TBSharedInt(0);
        var owner = NewOwner();
        int added = 0, after = 0;
        // Each notification adds one more inner listener. The first set adds one without calling
        // it; the second calls that one and adds another, so added is 1 and not 2.
        value.RegisterListener(owner, _ => value.RegisterListener(owner, _ => added++));
        value.Value = 1;
        Assert.Equal(0, added);
        value.Value = 2;
        Assert.Equal(1, added);

        var clearing = new TBSharedInt(0);
        // Clearing acts sooner than adding: the second listener is still ahead in this same
        // notification and must no longer be called.
        clearing.RegisterListener(owner, _ => clearing.ClearListeners());
        clearing.RegisterListener(owner, _ => after++);
        clearing.Value = 1;
        Assert.Equal(0, after);
        Assert.Equal(0, clearing.ListenerCount);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        var value = new TBSharedInt(0);
        var owner = NewOwner();
        int calls = 0;
        // The throwing listener comes first, so the second can only run if each call is guarded by
        // itself and the walk goes on.
        value.RegisterListener(owner, _ => throw new InvalidOperationException("listener broke"));
        value.RegisterListener(owner, _ => calls++);

        value.Value = 1;

        Assert.Equal(1, calls);
        Assert.True(host.LoggedContaining("listener broke"));
    }

    [Fact]
    public void UpdateListenersNotifiesWithoutChange()
    {
        using var host = new HeadlessHost();
        var value = new TBSharedDouble(3.5);
        var owner = NewOwner();
        var seen = new List<double>();
        value.RegisterListener(owner, seen.Add);

        // Hands the present content to the listeners although nothing was set, for cases where
        // they must refresh anyway.
        value.UpdateListeners();

        Assert.Equal(new[] { 3.5 }, seen);
    }

    [Fact]
    public void ClearAllListenersEmptiesEveryValue()
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        var own = new TBSharedBool(false);
        int calls = 0;
        own.RegisterListener(owner, _ => calls++);
        TBSharedData.playerBalance.RegisterListener(owner, _ => calls++);

        // One call must reach values of different types, both the static one in TBSharedData and
        // the one made here with new.
        TBSharedStorage.ClearAllListeners();
        own.Value = true;
        TBSharedData.playerBalance.Value = 10;

        Assert.Equal(0, calls);
    }

    [Fact]
    [UseCulture("de-DE")]
    public void TextFormsFollowTheFamilyTable()
    {
        using var host = new HeadlessHost();
        // Booleans and texts have no form for a number format and give null, while ToString
        // without a format gives text, even for a null string.
        Assert.Null(new TBSharedBool(true).ToString("0"));
        Assert.Null(new TBSharedString("x").ToString("0"));
        Assert.Equal("1,234.50", new TBSharedDouble(1234.5).ToString("#,##0.00"));
        Assert.Equal("1,000,000", new TBSharedLong(1_000_000).ToString("###,###,##0"));
        Assert.Equal("0.5", new TBSharedFloat(0.5f).ToString());
        Assert.Equal("", new TBSharedString(null).ToString());
    }

    [Fact]
    public void ComparisonsAndConversionsReadTheContent()
    {
        using var host = new HeadlessHost();
        var small = new TBSharedFloat(1f);
        var big = new TBSharedFloat(2f);

        Assert.True(big > small);
        Assert.True(small < big);
        // Two separate objects with equal content: neither is greater, which shows that the
        // content is compared and not the container.
        Assert.False(small > new TBSharedFloat(1f));
        // The assignments read the content without naming Value, by implicit conversion.
        float f = big;
        string? s = new TBSharedString("t");
        Assert.Equal((2f, "t"), (f, s));
        Assert.True(small < 1.5f);
    }
}
