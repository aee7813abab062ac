using LaunchShell.Framework.Procedures;

namespace LaunchShell.Launch.Procedures;

public sealed class ProcedureUpdateVersion : Procedure
{
}
