namespace LaunchShell.Engine;

/// <summary>
/// A template asset ("*.template.json"): a document with one root object. Its prototype, built from the document
/// the first time it is needed, stays off the stage and runs no steps; spawning copies the prototype onto the stage.
/// A field typed as a behaviour (or scene object) that references a template receives the prototype's root behaviour.
/// </summary>
public sealed class Template : Asset
{
    private readonly Stage? m_Stage;
    private SceneObject? m_Prototype;
    private bool m_Building;

    /// <param name="stage">Whose assets and types the prototype uses; the current stage when null.</param>
    /// <exception cref="SceneDocumentException">The document does not hold exactly one root object.</exception>
    public Template(SceneDocument document, Stage? stage = null)
    {
        if (document.Objects.Count != 1)
            throw DocumentPlace.Root(document.Source).Key("objects")
                .Fail($"a template holds exactly one root object, this one holds {document.Objects.Count}");
        Document = document;
        m_Stage = stage;
        Name = document.Objects[0].Name;
    }

    public SceneDocument Document { get; }

    /// <summary>The prototype's root object, built on first use.</summary>
    /// <exception cref="SceneDocumentException">The document names an unknown type or field, or a reference that does not resolve.</exception>
    public SceneObject Prototype
    {
        get
        {
            if (m_Prototype is not null) return m_Prototype;
            if (!IsAlive) throw new InvalidOperationException($"Template '{AssetPath}' was released.");
            if (m_Building) throw new InvalidOperationException($"Template '{AssetPath}' is being built.");
            m_Building = true;
            try
            {
                SceneBuilder.Build(Document, StageToUse(null), null, prototype: true, created: roots =>
                {
                    // Published before the fields are filled, so a template may refer to itself.
                    m_Prototype = roots[0];
                    m_Prototype.SourceTemplate = this;
                });
            }
            catch
            {
                m_Prototype = null;
                throw;
            }
            finally
            {
                m_Building = false;
            }
            return m_Prototype!;
        }
    }

    /// <summary>Makes a live copy under <paramref name="parent"/> (a root when null); creation and enable steps run inside the call.</summary>
    public SceneObject Spawn(SceneObject? parent = null) => StageToUse(parent).Spawn(this, parent);

    /// <summary>
    /// The template in the shape asked for: the template itself, its prototype root object or transform,
    /// or the root's behaviour of that type; null when the root has none.
    /// </summary>
    public EngineObject? As(Type type)
    {
        if (type.IsInstanceOfType(this)) return this;
        if (type.IsInstanceOfType(Prototype)) return Prototype;
        if (typeof(Behaviour).IsAssignableFrom(type) || type.IsInterface) return Prototype.GetBehaviour(type);
        return null;
    }

    public override void Release()
    {
        m_Prototype = null;
        base.Release();
    }

    private Stage StageToUse(SceneObject? parent) => parent?.Stage ?? m_Stage ?? Stage.Current;
}
