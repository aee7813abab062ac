using LaunchShell.Framework.Fsm;

namespace LaunchShell.Framework.Procedures;

/// <summary>
/// A step of the application's flow: a state of the procedure state machine, whose owner is the procedure module.
/// Procedures change state from their own per-frame update.
/// </summary>
public abstract class Procedure : State<IProcedureHub>
{
}
