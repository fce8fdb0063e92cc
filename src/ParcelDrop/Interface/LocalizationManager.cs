using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Scene settings for the language; the table is always the device language's.
public sealed class LocalizationManager : Component
{
    public bool UseSelecetedLang;
    public string SelectedLang = "en";

    protected override void Awake()
    {
        I18n.SelectedLanguage.Value = SelectedLang;
        I18n.UseSelectedLanguage.Value = UseSelecetedLang;
        if (UseSelecetedLang) I18n.ReloadLanguage();
    }
}
