using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Procedures;
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.Launch.VersionCheck;

/// <summary>
/// Stands where the splash and launch procedures stand in the shipped scene: on its first update it fills the named
/// data the test asks for and changes to the procedure under test.
/// </summary>
public sealed class TestEntranceProcedure : Procedure
{
    /// <summary>The procedure to change to.</summary>
    public static Type Next { get; set; } = typeof(ProcedureCheckVersion);

    /// <summary>Fills named data before the change.</summary>
    public static Action<IStateMachine<IProcedureHub>>? Prepare { get; set; }

    public static void Reset()
    {
        Next = typeof(ProcedureCheckVersion);
        Prepare = null;
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        Prepare?.Invoke(procedureOwner);
        ChangeState(procedureOwner, Next);
    }
}
