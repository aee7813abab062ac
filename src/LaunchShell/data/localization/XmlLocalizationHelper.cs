using System.Xml;
using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Logging;
using LaunchShell.Launch;

namespace LaunchShell.Data.Localization;

/// <summary>
/// Parses a dictionary given as XML: a "Dictionaries" root, "Dictionary" sections with a "Language" attribute, and
/// "String" entries with "Key" and "Value" attributes. Only the sections of the current language are read.
/// </summary>
public class XmlLocalizationHelper : BasicLocalizationHelper
{
    private static readonly XmlReaderSettings s_ReaderSettings = new()
    {
        // A dictionary is plain data: no document types, no entities, nothing fetched from elsewhere.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>False, with a warning, when an entry is refused or the document cannot be read; true otherwise.</summary>
    public override bool ParseData(ILocalizationHub localizationManager, string dictionaryString, object? userData)
    {
        try
        {
            string currentLanguage = AppEntry.Localization!.Language.ToString();
            var document = new XmlDocument { XmlResolver = null };
            using (var text = new StringReader(dictionaryString))
            using (var reader = XmlReader.Create(text, s_ReaderSettings))
                document.Load(reader);

            var root = document.DocumentElement;
            if (root is null || root.Name != "Dictionaries") return true;
            foreach (XmlNode section in root.ChildNodes)
            {
                if (section is not XmlElement { Name: "Dictionary" }) continue;
                if (RequiredAttribute(section, "Language") != currentLanguage) continue;
                foreach (XmlNode entry in section.ChildNodes)
                {
                    if (entry is not XmlElement { Name: "String" }) continue;
                    string key = RequiredAttribute(entry, "Key");
                    string value = RequiredAttribute(entry, "Value");
                    if (!localizationManager.AddRawText(key, value))
                    {
                        Logger.Warning("Cannot add raw string with key '{0}' which may be invalid or duplicate.", key);
                        return false;
                    }
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.Warning("Cannot parse dictionary data with exception '{0}'.", e);
            return false;
        }
    }

    private static string RequiredAttribute(XmlNode node, string name)
        => node.Attributes?[name]?.Value
           ?? throw new XmlException($"Element '{node.Name}' has no '{name}' attribute.");
}
