namespace Cloudhook.Game.Ads;

/// <summary>
/// The banner routines still waiting for a banner, counted by the physics step they poll on. Each routine polls
/// every half second from its own start, so there are only as many distinct poll moments as steps in half a
/// second; counting routines per moment keeps a poll's cost flat however many restarts have piled routines up,
/// while each one still sees the banner at exactly the poll it would have seen it on by itself.
/// </summary>
public sealed class BannerWaiters
{
    private readonly Slot[] _slots;

    private struct Slot
    {
        public int Menu, Gameplay;
        // Routines added during step AddedAt poll first one period later, even if this slot is polled in that step.
        public int NewMenu, NewGameplay;
        public long AddedAt;
    }

    /// <param name="pollSteps">Physics steps between two polls of one routine.</param>
    public BannerWaiters(int pollSteps)
    {
        if (pollSteps < 1) throw new ArgumentOutOfRangeException(nameof(pollSteps), pollSteps, "At least one step.");
        _slots = new Slot[pollSteps];
    }

    /// <summary>Routines still waiting, of both kinds.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a routine started during (or after) physics step <paramref name="step"/>: its polls fall on
    /// the steps one, two, … periods later.</summary>
    public void Add(long step, bool menu)
    {
        ref var slot = ref _slots[Index(step)];
        if (slot.AddedAt != step) Settle(ref slot);
        slot.AddedAt = step;
        if (menu) slot.NewMenu++;
        else slot.NewGameplay++;
        Count++;
    }

    /// <summary>Whether any routine polls on <paramref name="step"/>.</summary>
    public bool HasDue(long step)
    {
        ref var slot = ref _slots[Index(step)];
        if (slot.AddedAt < step) Settle(ref slot);
        return slot.Menu + slot.Gameplay > 0;
    }

    /// <summary>Ends the routines polling on <paramref name="step"/> if they see a banner loaded.</summary>
    /// <returns>How many menu and gameplay routines ended on this poll.</returns>
    public (int Menu, int Gameplay) TakeDue(long step, bool bannerLoaded)
    {
        if (!bannerLoaded || !HasDue(step)) return (0, 0);
        ref var slot = ref _slots[Index(step)];
        var due = (slot.Menu, slot.Gameplay);
        slot.Menu = slot.Gameplay = 0;
        Count -= due.Menu + due.Gameplay;
        return due;
    }

    private static void Settle(ref Slot slot)
    {
        slot.Menu += slot.NewMenu;
        slot.Gameplay += slot.NewGameplay;
        slot.NewMenu = slot.NewGameplay = 0;
    }

    private int Index(long step) => (int)(((step % _slots.Length) + _slots.Length) % _slots.Length);
}
