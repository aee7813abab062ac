namespace LaunchShell.Data.Tables;

/// <summary>Base of every generated config table; the component's lookups accept only its subclasses.</summary>
public abstract class ConfigTableBase
{
    protected ConfigTableBase() { }
}
