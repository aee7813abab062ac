using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.Launch;

public sealed class ProcedureTypesTests
{
    [Fact]
    public void LaunchProceduresAreProcedures()
        => Assert.True(typeof(LaunchShell.Framework.Procedures.Procedure).IsAssignableFrom(typeof(ProcedureCheckVersion)));
}
