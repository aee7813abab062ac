using LaunchShell.Framework.Fsm;

namespace LaunchShell.Framework.Procedures;

/// <summary>The procedure module: one state machine whose states are the procedures.</summary>
public interface IProcedureHub
{
    /// <summary>Entered procedure, or none before the entrance and after shutdown.</summary>
    Procedure? CurrentProcedure { get; }

    float CurrentProcedureTime { get; }

    /// <summary>The machine, once <see cref="Initialize"/> has made it.</summary>
    IStateMachine<IProcedureHub>? StateMachine { get; }

    /// <summary>Creates the procedure state machine on the state-machine module; each procedure's OnInit runs now.</summary>
    void Initialize(IStateMachineHub stateMachines, params Procedure[] procedures);

    void Enter<T>() where T : Procedure;

    void Enter(Type procedureType);

    bool HasProcedure(Type procedureType);

    Procedure? GetProcedure(Type procedureType);

    /// <summary>Leaves the current procedure as a shutdown and destroys the machine; later calls do nothing.</summary>
    void Shutdown();
}
