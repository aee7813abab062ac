/*
 * Tests how procedures are started and changed frame by frame, and how the state machines beneath
 * them guard state changes and hold named data. The component is given type names and not
 * instances, so the test procedures report through the static Calls list and are steered through
 * the static Done flag. A test adds the component, runs frames on the Stage and compares the order
 * of the recorded calls. The later tests build a machine straight from the state machine hub, with
 * private states that do nothing, and watch the pool counters to see when data holders go back.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Pooling;
using LaunchShell.Framework.Procedures;

namespace LaunchShell.Framework.Tests;

public sealed class ProcedureTests : FrameworkFixture
{
    /// <summary>
    /// Static because the tests hand over only type names and hold no procedure instance to read
    /// from; each procedure appends here, so the list shows the order across both of them.
    /// </summary>
    public static readonly List<string> Calls = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so clearing here keeps the calls of
    /// one test out of the next one's expected list.
    /// </summary>
    public ProcedureTests() => Calls.Clear();

    /// <summary>Waits for a flag set from outside, then moves on; re-enters itself once, like a two-pass check.</summary>
    public sealed class FirstStep : Procedure
    {
        /// <summary>
        /// The constructor does not reset this flag, so a test that starts at FirstStep sets it to
        /// false first; a leftover true would end the first pass at its first update.
        /// </summary>
        public static bool Done;
        private int m_EntryUpdates;

        protected override void OnInit(IStateMachine<IProcedureHub> procedureOwner) => Calls.Add("first init");

        protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
        {
            // A self-change enters the same object again, since "first init" is recorded only
            // once. Without this reset the second pass would go on counting at 4 and not at 1.
            m_EntryUpdates = 0;
            // HasData has to come first: GetData answers null for a missing name, and converting
            // that null to bool throws.
            bool second = procedureOwner.HasData("Pass") && (bool)procedureOwner.GetData<BoolData>("Pass");
            Calls.Add(second ? "first enter again" : "first enter");
        }

        protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            m_EntryUpdates++;
            Calls.Add($"first update {m_EntryUpdates}");
            if (!Done) return;
            // Consumed before the change, so setting the flag once ends one pass only; left true,
            // it would also end the second pass at its first update.
            Done = false;
            // The presence of "Pass" tells the two passes apart. The first finds none, stores it
            // and re-enters FirstStep; the second finds it, removes it and goes on to SecondStep.
            if (!procedureOwner.HasData("Pass"))
            {
                procedureOwner.SetData<BoolData>("Pass", true);
                ChangeState<FirstStep>(procedureOwner);
            }
            else
            {
                // Removing the data gives its BoolData holder back to the pool, which is why the
                // test can expect none in use at the end.
                procedureOwner.RemoveData("Pass");
                ChangeState<SecondStep>(procedureOwner);
            }
        }

        protected override void OnLeave(IStateMachine<IProcedureHub> procedureOwner, bool isShutdown) => Calls.Add("first leave");
    }

    public sealed class SecondStep : Procedure
    {
        protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner) => Calls.Add("second enter");
    }

    /// <summary>
    /// Both the procedure names and the entrance are set in the configure callback. The
    /// BaseComponent is added to the same object first.
    /// </summary>
    private ProcedureComponent AddProcedures(string[] names, string entrance)
    {
        var root = new SceneObject("Framework");
        root.AddBehaviour<BaseComponent>();
        return AddConfigured<ProcedureComponent>(root, p =>
        {
            p.ProcedureTypeNames = names;
            p.EntranceProcedureTypeName = entrance;
        });
    }

    private static readonly string[] s_Both = { typeof(FirstStep).FullName!, typeof(SecondStep).FullName! };

    [Fact]
    public void TheEntranceIsEnteredAtTheEndOfTheFirstFrameAndFirstUpdatedInTheSecond()
    {
        FirstStep.Done = false;
        var procedures = AddProcedures(s_Both, typeof(FirstStep).FullName!);
        Procedure? currentDuringFirstUpdate = null;
        // The probe samples the current procedure at AfterUpdate in the first frame. It reads null
        // there, while the check after RunFrame finds FirstStep, so the entrance happens between
        // those two points.
        Stage.AfterUpdate += Probe;
        Stage.RunFrame();
        Stage.AfterUpdate -= Probe;

        Assert.Null(currentDuringFirstUpdate);
        Assert.IsType<FirstStep>(procedures.CurrentProcedure);
        Assert.Equal(new[] { "first init", "first enter" }, Calls);
        Stage.RunFrame();
        Assert.Equal("first update 1", Calls[^1]);

        void Probe() => currentDuringFirstUpdate = procedures.CurrentProcedure;
    }

    [Fact]
    public void AFlagSetOutsideChangesTheProcedureAtItsNextUpdateAndSelfChangeReentersFresh()
    {
        FirstStep.Done = false;
        var procedures = AddProcedures(s_Both, typeof(FirstStep).FullName!);
        // The first of these frames only enters; the other two give updates 1 and 2. Update 3
        // comes in the frame after the flag is set, and that same frame also leaves and enters
        // again.
        Stage.RunFrames(3);
        FirstStep.Done = true;            // as an event handler would
        Assert.IsType<FirstStep>(procedures.CurrentProcedure);
        Stage.RunFrame();                 // first pass ends: leave and enter itself
        Stage.RunFrame();
        FirstStep.Done = true;
        Stage.RunFrame();                 // second pass ends

        Assert.Equal(new[]
        {
            "first init", "first enter", "first update 1", "first update 2", "first update 3",
            "first leave", "first enter again", "first update 1", "first update 2",
            "first leave", "second enter",
        }, Calls);
        Assert.IsType<SecondStep>(procedures.CurrentProcedure);
        Assert.Equal(0, RecordPool.GetCounters<BoolData>().InUse);
    }

    [Fact]
    public void AnUnknownProcedureTypeIsAClearStartUpErrorNamingIt()
    {
        var procedures = AddProcedures(new[] { "Nowhere.ProcedureMissing" }, "Nowhere.ProcedureMissing");
        // The missing type does not throw out of RunFrame; it shows up as an engine error line,
        // and no procedure becomes current.
        Stage.RunFrame();
        Assert.Null(procedures.CurrentProcedure);
        Assert.Contains(EngineLines, l => l.Level == EngineLogLevel.Error && l.Text.Contains("Can not find procedure type 'Nowhere.ProcedureMissing'."));
    }

    [Fact]
    public void AnEntranceThatIsNotAmongTheProceduresIsAnError()
    {
        AddProcedures(s_Both, "Nowhere.Entrance");
        Stage.RunFrame();
        Assert.Contains(EngineLines, l => l.Text.Contains("Entrance procedure 'Nowhere.Entrance'"));
    }

    private sealed class Owner { }

    private sealed class Idle : State<Owner> { }

    private sealed class Other : State<Owner> { }

    [Fact]
    public void NamedDataIsTypedPooledAndGivenBackWhenReplacedRemovedOrDestroyed()
    {
        var hub = Modules.ModuleRegistry.Get<IStateMachineHub>();
        var fsm = hub.Create("data", new Owner(), new Idle(), new Other());
        fsm.SetData<Int32Data>("Length", 120);
        fsm.SetData<Int64Data>("Total", 5_000_000_000L);
        fsm.SetData<TextData>("Name", "remote");
        fsm.SetData<BoolData>("Flag", false);
        fsm.SetData<BoolData>("Flag", true);   // replaces, the old holder goes back

        Assert.Equal(120, (int)fsm.GetData<Int32Data>("Length"));
        Assert.Equal(5_000_000_000L, (long)fsm.GetData<Int64Data>("Total"));
        Assert.Equal("remote", (string?)fsm.GetData<TextData>("Name"));
        Assert.True((bool)fsm.GetData<BoolData>("Flag"));
        // Two different outcomes: a name that exists with another data type throws, while a
        // missing name answers null and throws only when the null is converted to a plain bool.
        Assert.Throws<FrameworkException>(() => fsm.GetData<BoolData>("Length"));
        Assert.Null(fsm.GetData<BoolData>("Missing"));
        Assert.Throws<FrameworkException>(() => (bool)fsm.GetData<BoolData>("Missing"));

        Assert.True(fsm.RemoveData("Length"));
        Assert.False(fsm.HasData("Length"));
        Assert.False(fsm.RemoveData("Length"));
        // "Flag" was set twice, yet one BoolData is in use, so the replaced holder has already
        // gone back.
        Assert.Equal(1, RecordPool.GetCounters<BoolData>().InUse);

        // "Flag", "Total" and "Name" are still set at this point, so the zero counts below come
        // from Destroy and not from RemoveData.
        hub.Destroy(fsm);
        Assert.Equal(0, RecordPool.GetCounters<BoolData>().InUse);
        Assert.Equal(0, RecordPool.GetCounters<Int64Data>().InUse);
        Assert.Equal(0, RecordPool.GetCounters<TextData>().InUse);
    }

    [Fact]
    public void OnlyTheCurrentStateMayChangeTheState()
    {
        var hub = Modules.ModuleRegistry.Get<IStateMachineHub>();
        var idle = new ChangingState();
        var fsm = hub.Create("guard", new Owner(), idle, new Other());
        // Other is started, so the idle object is a member of the machine but not its current
        // state, and its attempt to change must throw.
        fsm.Start<Other>();
        Assert.Throws<FrameworkException>(() => idle.Change(fsm));
    }

    private sealed class ChangingState : State<Owner>
    {
        /// <summary>
        /// Lets the test ask for a change from within a chosen state object, whether or not that
        /// state is current.
        /// </summary>
        public void Change(IStateMachine<Owner> fsm) => ChangeState<Other>(fsm);
    }
}
