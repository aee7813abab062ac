using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Pooling;
using LaunchShell.Launch;
using LaunchShell.Things.Core;
using LaunchShell.Things.Runtime;

namespace Game.HotUpdate.Things;

/// <summary>
/// Keeps the band alive: orbs roam (actors), leaves fall and retire (actors), sparks are shown into the effect group
/// and attached to an orb once the bus reports them shown. A click in the band drops a leaf where it landed.
/// Every show, attach and hide goes through the shell's Thing component; retired things come back from the pool.
/// </summary>
public sealed class ThingDirector : Behaviour
{
    public const float LeafInterval = 0.7f;
    public const float SparkInterval = 0.45f;

    private readonly Random m_Random = new(13);
    private readonly List<string> m_Orbs = new();
    private ThingLook m_Orb = null!;
    private ThingLook m_Leaf = null!;
    private ThingLook m_Spark = null!;
    private int m_Serial;
    private float m_LeafWait;
    private float m_SparkWait;
    private (int Shown, int Actors, int Effects, int Pooled) m_LastCounts = (-1, -1, -1, -1);
    // Kept between frames: the per-frame counting makes no new arrays.
    private readonly List<string> m_Loading = new();
    private readonly List<IThing> m_GroupThings = new();
    private readonly List<IThingGroup> m_Groups = new();
    private readonly List<ObjectPoolBase> m_Pools = new();
    private readonly Dictionary<string, string> m_PoolNames = new(StringComparer.Ordinal);
    // Ids of retired things per kind, for the next show of that kind: a steady band makes no new id strings.
    private readonly Dictionary<string, Stack<string>> m_FreeIds = new(StringComparer.Ordinal);
    // The band comes back to the same few counts over and over; each line is made once (up to a bound).
    private const int MaxCountLines = 256;
    private readonly Dictionary<(int, int, int, int), string> m_CountLines = new();

    /// <summary>The line that shows what the component holds.</summary>
    public Text? Counts { get; set; }

    private static ThingComponent Things => ThingsBand.Component!;

    protected override void OnCreated()
    {
        m_Orb = ThingLook.Of("orb", new Color(0.31f, 0.76f, 0.97f), 120, 240, 3);
        m_Leaf = ThingLook.Of("leaf", new Color(0.51f, 0.78f, 0.52f), 90, 160, 4);
        m_Spark = ThingLook.Of("spark", new Color(1f, 0.44f, 0.26f), 60, 420, 5);
        foreach (var look in (ReadOnlySpan<ThingLook>)[m_Orb, m_Leaf, m_Spark]) m_FreeIds[look.Kind] = new Stack<string>(look.Count);
        AppEntry.Event?.Subscribe(ShowThingSuccessEvent.EventId, OnShowThingSuccess);
        AppEntry.Event?.Subscribe(ShowThingFailureEvent.EventId, OnShowThingFailure);
        AppEntry.Event?.Subscribe(HideThingCompleteEvent.EventId, OnHideThingComplete);
        Logger.Info("The first screen shows things: {0} orbs, {1} leaves and {2} sparks at most.", m_Orb.Count, m_Leaf.Count, m_Spark.Count);
    }

    protected override void OnDestroying()
    {
        if (AppEntry.Event is not { } events) return;
        if (events.IsSubscribed(ShowThingSuccessEvent.EventId, OnShowThingSuccess)) events.Unsubscribe(ShowThingSuccessEvent.EventId, OnShowThingSuccess);
        if (events.IsSubscribed(ShowThingFailureEvent.EventId, OnShowThingFailure)) events.Unsubscribe(ShowThingFailureEvent.EventId, OnShowThingFailure);
        if (events.IsSubscribed(HideThingCompleteEvent.EventId, OnHideThingComplete)) events.Unsubscribe(HideThingCompleteEvent.EventId, OnHideThingComplete);
    }

    protected override void OnFrame()
    {
        float dt = Owner.Stage.Time.Delta;
        ThingsBand.Measure(Owner);
        if (m_Orbs.Count + Loading("orb") < m_Orb.Count) ShowOrb();

        m_LeafWait -= dt;
        if (m_LeafWait <= 0 && Shown(ThingsBand.ActorGroup, "leaf") < m_Leaf.Count)
        {
            ShowLeaf((float)(m_Random.NextDouble() * 2 - 1) * LeafRange);
            m_LeafWait = LeafInterval;
        }
        if (Owner.Stage.Input.IsButtonPressed(MouseButton.Left) && ClickInBand() is { } x) ShowLeaf(x);

        m_SparkWait -= dt;
        if (m_SparkWait <= 0 && m_Orbs.Count > 0 && Shown(ThingsBand.EffectGroup, "spark") < m_Spark.Count)
        {
            string id = NextId(m_Spark.Kind);
            var parent = m_Orbs[m_Random.Next(m_Orbs.Count)];
            Things.ShowThing<Orbiter>(id, ThingsBand.AssetFolder + "Spark.template.json", ThingsBand.EffectGroup,
                Orbiter.Start.Of(m_Spark, parent, (float)(m_Random.NextDouble() * MathF.Tau)));
            m_SparkWait = SparkInterval;
        }
        UpdateCounts();
    }

    private void ShowOrb()
    {
        string id = NextId(m_Orb.Kind);
        // Its sparks circle it: the orb keeps far enough from the edges that they stay in the band too.
        float reach = Orbiter.Radius + m_Spark.Size / 2;
        var half = Vector2.Max(Vector2.Zero, ThingsBand.HalfSize - new Vector2(Roamer.Start.MarginOf(m_Orb, reach)));
        var position = new Vector2((float)(m_Random.NextDouble() * 2 - 1) * half.X, (float)(m_Random.NextDouble() * 2 - 1) * half.Y);
        Things.ShowThing<Roamer>(id, ThingsBand.AssetFolder + "Orb.template.json", ThingsBand.ActorGroup,
            new Roamer.Start(m_Orb, position, (float)(m_Random.NextDouble() * MathF.Tau), reach));
        m_Orbs.Add(id); // counted from the request on, so a slow load is not asked for twice
    }

    private void ShowLeaf(float x)
        => Things.ShowThing<Faller>(NextId(m_Leaf.Kind), ThingsBand.AssetFolder + "Leaf.template.json", ThingsBand.ActorGroup,
            Faller.Start.Of(m_Leaf, x));

    /// <summary>A retired id of the kind when there is one the component no longer knows, else a new one.</summary>
    private string NextId(string kind)
    {
        if (m_FreeIds.TryGetValue(kind, out var free))
            while (free.TryPop(out var id))
                if (!Things.HasThing(id) && !Things.IsLoadingThing(id)) return id;
        return kind + "-" + ++m_Serial;
    }

    private void FreeId(string id)
    {
        foreach (var (kind, free) in m_FreeIds)
            if (id.Length > kind.Length && id[kind.Length] == '-' && id.StartsWith(kind, StringComparison.Ordinal))
            {
                free.Push(id);
                return;
            }
    }

    private int Shown(string group, string prefix)
    {
        int count = 0;
        Things.GetThingGroup(group)!.GetAllThings(m_GroupThings);
        foreach (var thing in m_GroupThings)
            if (thing.Id.StartsWith(prefix, StringComparison.Ordinal)) count++;
        m_GroupThings.Clear();
        return count + Loading(prefix);
    }

    private int Loading(string prefix)
    {
        int count = 0;
        Things.GetAllLoadingThingIds(m_Loading);
        foreach (var id in m_Loading)
            if (id.StartsWith(prefix, StringComparison.Ordinal)) count++;
        m_Loading.Clear();
        return count;
    }

    /// <summary>The click's x in the band's centred units, or none when the click is outside the band.</summary>
    private float? ClickInBand()
    {
        var screen = Owner.Stage.Screen.Size;
        var rect = UiLayout.ScreenRectOf(Owner, screen);
        var p = Owner.Stage.Input.MousePosition;
        if (p.X < rect.X || p.X > rect.X + rect.Width || p.Y < rect.Y || p.Y > rect.Y + rect.Height) return null;
        float scale = UiLayout.ScaleFactorOf(Owner, screen);
        return Math.Clamp((p.X - (rect.X + rect.Width / 2)) / scale, -LeafRange, LeafRange);
    }

    /// <summary>How far from the band's middle a leaf may start, so its sway keeps it inside the band.</summary>
    private float LeafRange => MathF.Max(0, ThingsBand.HalfSize.X - m_Leaf.Size / 2 - Faller.Sway);

    private void OnShowThingSuccess(object? sender, EventRecordBase e)
    {
        var shown = (ShowThingSuccessEvent)e;
        if (shown.UserData is Faller.Start leaf) RecordPool.GiveBack(leaf);
        if (shown.UserData is not Orbiter.Start start || shown.Thing is not { } spark) return;
        // The orb may have gone meanwhile; then the spark goes too.
        if (Things.GetThing(start.ParentId) is { } orb) Things.AttachThing(spark, orb);
        else Things.HideThing(spark);
        RecordPool.GiveBack(start);
    }

    // The logic has had its start by now (its show ran before the bus delivers the outcome); a failed show's id is free again.
    private void OnShowThingFailure(object? sender, EventRecordBase e)
    {
        var failed = (ShowThingFailureEvent)e;
        if (failed.UserData is IPoolable start and (Faller.Start or Orbiter.Start)) RecordPool.GiveBack(start);
        if (failed.ThingId is { } id) FreeId(id);
    }

    private void OnHideThingComplete(object? sender, EventRecordBase e)
    {
        var hidden = (HideThingCompleteEvent)e;
        if (hidden.ThingId is not { } id) return;
        m_Orbs.Remove(id);
        FreeId(id);
    }

    private void UpdateCounts()
    {
        if (Counts is null) return;
        int shown = Things.ThingCount;
        int pooled = 0;
        if (AppEntry.ObjectPool is { } pools)
        {
            Things.GetAllThingGroups(m_Groups);
            pools.GetAllPools(m_Pools);
            foreach (var group in m_Groups)
            {
                if (!m_PoolNames.TryGetValue(group.Name, out var poolName))
                    m_PoolNames[group.Name] = poolName = "Thing Instance Pool (" + group.Name + ")";
                foreach (var pool in m_Pools)
                    if (pool.Name == poolName) pooled += pool.Count - group.ThingCount;
            }
            m_Groups.Clear();
            m_Pools.Clear();
        }
        var counts = (shown, Things.GetThingGroup(ThingsBand.ActorGroup)!.ThingCount, Things.GetThingGroup(ThingsBand.EffectGroup)!.ThingCount, Math.Max(0, pooled));
        // The line is made only when a count changed.
        if (counts == m_LastCounts) return;
        m_LastCounts = counts;
        if (!m_CountLines.TryGetValue(counts, out var line))
        {
            line = $"Things shown {counts.shown} (actors {counts.Item2}, effects {counts.Item3}), in pool {counts.Item4}";
            if (m_CountLines.Count < MaxCountLines) m_CountLines.Add(counts, line);
        }
        Counts.Value = line;
    }
}
