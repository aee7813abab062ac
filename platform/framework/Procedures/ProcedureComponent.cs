using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.Procedures;

/// <summary>
/// Creates the procedures named in the scene in its start step and enters the entrance procedure at the end of
/// that frame, so every component has been created and started before any procedure runs.
/// </summary>
public sealed class ProcedureComponent : ComponentBase
{
    // Set in the scene: full type names of the procedures, and which of them comes first.
    private string[] procedureTypeNames = Array.Empty<string>();
    private string entranceProcedureTypeName = string.Empty;

    private IProcedureHub? m_Hub;
    private Procedure? m_Entrance;
    private Stage? m_WaitingStage;

    public IReadOnlyList<string> ProcedureTypeNames
    {
        get => procedureTypeNames;
        set => procedureTypeNames = value?.ToArray() ?? Array.Empty<string>();
    }

    public string EntranceProcedureTypeName
    {
        get => entranceProcedureTypeName;
        set => entranceProcedureTypeName = value ?? string.Empty;
    }

    public Procedure? CurrentProcedure => m_Hub?.CurrentProcedure;

    public float CurrentProcedureTime => m_Hub?.CurrentProcedureTime ?? 0f;

    /// <summary>The entrance procedure once the procedures exist (entered at the end of the first frame).</summary>
    public Procedure? EntranceProcedure => m_Entrance;

    public bool HasProcedure(Type procedureType) => m_Hub?.HasProcedure(procedureType) ?? false;

    public Procedure? GetProcedure(Type procedureType) => m_Hub?.GetProcedure(procedureType);

    protected override void OnCreated()
    {
        base.OnCreated();
        m_Hub = ModuleRegistry.Get<IProcedureHub>();
    }

    protected override void OnStarted()
    {
        var procedures = CreateProcedures();
        m_Hub ??= ModuleRegistry.Get<IProcedureHub>();
        m_Hub.Initialize(ModuleRegistry.Get<IStateMachineHub>(), procedures);
        m_WaitingStage = Owner.Stage;
        m_WaitingStage.FrameEnded += EnterEntrance;
    }

    protected override void OnDestroying()
    {
        StopWaiting();
        base.OnDestroying();
    }

    /// <summary>Makes the procedures from their type names; an unknown or unsuitable name is an error naming it.</summary>
    private Procedure[] CreateProcedures()
    {
        if (procedureTypeNames.Length == 0) throw new FrameworkException("No procedure is named in the procedure component.");
        var procedures = new Procedure[procedureTypeNames.Length];
        for (int i = 0; i < procedureTypeNames.Length; i++)
        {
            var name = procedureTypeNames[i];
            if (string.IsNullOrEmpty(name)) throw new FrameworkException($"Procedure type name {i} is empty.");
            var type = TypeLookup.GetType(name) ?? throw new FrameworkException($"Can not find procedure type '{name}'.");
            if (!typeof(Procedure).IsAssignableFrom(type) || type.IsAbstract)
                throw new FrameworkException($"Type '{name}' is not a concrete procedure.");
            procedures[i] = (Procedure)Activator.CreateInstance(type, nonPublic: true)!;
            if (name == entranceProcedureTypeName) m_Entrance = procedures[i];
        }
        if (m_Entrance is null)
            throw new FrameworkException($"Entrance procedure '{entranceProcedureTypeName}' is not among the named procedures.");
        return procedures;
    }

    private void EnterEntrance()
    {
        StopWaiting();
        if (m_Hub is null || m_Entrance is null) return;
        Logger.Debug("Enter entrance procedure '{0}'.", m_Entrance.GetType().FullName);
        m_Hub.Enter(m_Entrance.GetType());
    }

    private void StopWaiting()
    {
        if (m_WaitingStage is null) return;
        m_WaitingStage.FrameEnded -= EnterEntrance;
        m_WaitingStage = null;
    }
}
