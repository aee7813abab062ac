using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Framework.UI;

/// <summary>
/// The framework's UI component: the form helper and the UI groups named in the scene, each group an object
/// "UI Group - {name}" under the instance root carrying its group helper.
/// </summary>
public sealed class UIComponent : ComponentBase
{
    // Set in the scene.
    private Transform? instanceRoot;
    private string uiFormHelperTypeName = string.Empty;
    private FormHelperBase? customUIFormHelper;
    private string uiGroupHelperTypeName = string.Empty;
    private GroupHelperBase? customUIGroupHelper;
    private UIGroupSettings[] uiGroups = Array.Empty<UIGroupSettings>();

    private readonly List<FormGroup> m_Groups = new();
    private readonly List<FormView> m_Forms = new();
    private FormHelperBase? m_FormHelper;
    private int m_Serial;

    public FormHelperBase? FormHelper => m_FormHelper;

    public Transform? InstanceRoot => instanceRoot;

    public int GroupCount => m_Groups.Count;

    public string UIFormHelperTypeName
    {
        get => uiFormHelperTypeName;
        set => uiFormHelperTypeName = value ?? string.Empty;
    }

    /// <summary>A ready form helper to use when no helper type name is set.</summary>
    public FormHelperBase? CustomUIFormHelper
    {
        get => customUIFormHelper;
        set => customUIFormHelper = value;
    }

    /// <summary>A ready group helper to use (and copy, for later groups) when no helper type name is set.</summary>
    public GroupHelperBase? CustomUIGroupHelper
    {
        get => customUIGroupHelper;
        set => customUIGroupHelper = value;
    }

    public string UIGroupHelperTypeName
    {
        get => uiGroupHelperTypeName;
        set => uiGroupHelperTypeName = value ?? string.Empty;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (instanceRoot is null || !instanceRoot.Owner.IsPresent())
        {
            var root = new SceneObject(Owner.Stage, "UI Form Instances", uiRect: true);
            root.SetParent(Owner, keepWorldPosition: false);
            instanceRoot = root.Transform;
        }
        if (uiFormHelperTypeName.Length > 0 || customUIFormHelper is not null)
        {
            m_FormHelper = HelperFactory.Create(uiFormHelperTypeName, customUIFormHelper);
            if (m_FormHelper is null) Logger.Error("Can not create UI form helper.");
            else
            {
                m_FormHelper.Owner.Name = "UI Form Helper";
                m_FormHelper.Owner.SetParent(Owner, keepWorldPosition: false);
            }
        }
        foreach (var group in uiGroups)
        {
            if (group is null) continue;
            if (!AddUIGroup(group.Name, group.Depth)) Logger.Warning("Add UI group '{0}' failure.", group.Name);
        }
    }

    /// <summary>Adds a group with a new group helper; false when the name is empty or taken or no helper can be made.</summary>
    public bool AddUIGroup(string groupName, int depth = 0)
    {
        if (string.IsNullOrEmpty(groupName) || HasUIGroup(groupName)) return false;
        var helper = HelperFactory.Create(uiGroupHelperTypeName, customUIGroupHelper, m_Groups.Count, uiRect: true);
        if (helper is null)
        {
            Logger.Error("Can not create UI group helper.");
            return false;
        }
        helper.Owner.Name = TextFormat.Format("UI Group - {0}", groupName);
        helper.Owner.Layer = Owner.Layer;
        helper.Owner.SetParent(instanceRoot!.Owner, keepWorldPosition: false);
        helper.Owner.Transform.LocalScale = System.Numerics.Vector3.One;
        m_Groups.Add(new FormGroup(groupName, depth, helper));
        return true;
    }

    public bool HasUIGroup(string groupName) => GetUIGroup(groupName) is not null;

    public IFormGroup? GetUIGroup(string groupName)
    {
        if (string.IsNullOrEmpty(groupName)) return null;
        foreach (var group in m_Groups)
            if (group.Name == groupName) return group;
        return null;
    }

    public IFormGroup[] GetAllUIGroups() => m_Groups.ToArray<IFormGroup>();

    /// <summary>
    /// Opens a form from an already loaded form asset into the group through the form helper; answers its serial id,
    /// or 0 with an error line when the group, helper or instance is unusable.
    /// </summary>
    public int OpenUIForm(object uiFormAsset, string groupName, object? userData = null)
    {
        if (uiFormAsset is null) throw new FrameworkException("UI form asset is invalid.");
        if (GetUIGroup(groupName) is not FormGroup group)
        {
            Logger.Error("UI group '{0}' is not exist.", groupName);
            return 0;
        }
        if (m_FormHelper is null)
        {
            Logger.Error("You must set UI form helper first.");
            return 0;
        }
        var instance = m_FormHelper.InstantiateUIForm(uiFormAsset);
        var form = m_FormHelper.CreateUIForm(instance, group, userData);
        if (form is null)
        {
            Logger.Error("Can not create UI form in UI group '{0}'.", groupName);
            m_FormHelper.ReleaseUIForm(uiFormAsset, instance);
            return 0;
        }
        form.SerialId = ++m_Serial;
        form.Group = group;
        form.FormAsset = uiFormAsset;
        form.UserData = userData;
        group.Add(form);
        m_Forms.Add(form);
        return form.SerialId;
    }

    public FormView? GetUIForm(int serialId) => m_Forms.FirstOrDefault(f => f.SerialId == serialId);

    /// <summary>Closes the form and has the helper free its instance and asset; false when no open form has that id.</summary>
    public bool CloseUIForm(int serialId)
    {
        var form = GetUIForm(serialId);
        if (form is null) return false;
        m_Forms.Remove(form);
        (form.Group as FormGroup)?.Remove(form);
        m_FormHelper?.ReleaseUIForm(form.FormAsset!, form.Owner);
        return true;
    }
}
