using LaunchShell.Engine;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>The thing group helper slot on the scene side: the object under which a group's instances hang.</summary>
public abstract class ThingGroupHelperBase : Behaviour, IThingGroupHelper
{
}
