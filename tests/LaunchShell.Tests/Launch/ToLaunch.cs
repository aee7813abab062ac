using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Procedures;
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.Launch;

/// <summary>Stands in for the splash procedure: on its first update it hands over to the launch procedure.</summary>
public sealed class ToLaunch : Procedure
{
    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureLaunch>(procedureOwner);
    }
}
