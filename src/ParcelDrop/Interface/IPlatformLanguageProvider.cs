namespace ParcelDrop.Interface;

/// Where the device's language comes from.
public interface IPlatformLanguageProvider
{
    string GetSystemLanguage();
}
