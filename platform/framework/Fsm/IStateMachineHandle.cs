namespace LaunchShell.Framework.Fsm;

/// <summary>What the state-machine module needs of a machine regardless of its owner type.</summary>
internal interface IStateMachineHandle
{
    string Name { get; }

    Type OwnerType { get; }

    bool IsDestroyed { get; }

    void Update(float elapseSeconds, float realElapseSeconds);

    void Destroy();
}
