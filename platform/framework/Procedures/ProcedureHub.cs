/*
 * Runs the application's procedures as states of one state machine, which the module passed to
 * Initialize creates and destroys. Initialize must come before Enter, which throws without a
 * machine, while the queries then answer null, false or 0. Shutdown drops the machine, after which
 * Initialize is allowed again.
 */
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Modules;

namespace LaunchShell.Framework.Procedures;

/// <summary>The procedure module. Its machine is updated by the state-machine module, so it has no per-frame work of its own.</summary>
internal sealed class ProcedureHub : ModuleBase, IProcedureHub
{
    private IStateMachineHub? m_StateMachines;
    private IStateMachine<IProcedureHub>? m_Fsm;

    public override int Priority => ModulePriority.Procedures;

    public IStateMachine<IProcedureHub>? StateMachine => m_Fsm;

    public Procedure? CurrentProcedure => m_Fsm?.CurrentState as Procedure;

    public float CurrentProcedureTime => m_Fsm?.CurrentStateTime ?? 0f;

    public void Initialize(IStateMachineHub stateMachines, params Procedure[] procedures)
    {
        if (stateMachines is null) throw new FrameworkException("State machine manager is invalid.");
        if (m_Fsm is not null) throw new FrameworkException("Procedures are initialised already.");
        m_StateMachines = stateMachines;
        // The hub passes itself as the machine's owner. m_Fsm is set only when Create returns, so
        // if Create throws, Initialize can be called again.
        m_Fsm = stateMachines.Create<IProcedureHub>(string.Empty, this, procedures);
    }

    public void Enter<T>() where T : Procedure => Enter(typeof(T));

    public void Enter(Type procedureType)
        => (m_Fsm ?? throw new FrameworkException("You must initialise procedures first.")).Start(procedureType);

    public bool HasProcedure(Type procedureType) => m_Fsm?.HasState(procedureType) ?? false;

    public Procedure? GetProcedure(Type procedureType) => m_Fsm?.GetState(procedureType) as Procedure;

    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    public override void Shutdown()
    {
        var fsm = m_Fsm;
        // Cleared before Destroy, so code that runs during the destruction finds no current
        // procedure and a nested Shutdown returns at the next check.
        m_Fsm = null;
        if (fsm is null || m_StateMachines is null) return;
        m_StateMachines.Destroy(fsm);
        m_StateMachines = null;
    }
}
