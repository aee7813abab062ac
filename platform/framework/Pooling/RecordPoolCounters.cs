namespace LaunchShell.Framework.Pooling;

/// <summary>A snapshot of one record type's pool.</summary>
/// <param name="Free">Records waiting in the pool.</param>
/// <param name="InUse">Records taken and not yet given back.</param>
/// <param name="Taken">Every take since the pool was made.</param>
/// <param name="GivenBack">Every give-back since the pool was made.</param>
/// <param name="Created">Records the pool had to construct because none was free.</param>
public readonly record struct RecordPoolCounters(Type RecordType, int Free, int InUse, int Taken, int GivenBack, int Created);
