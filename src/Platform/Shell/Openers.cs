namespace Quorvale.Platform.Shell;

/// <summary>Opens an address in the system browser.</summary>
public interface IBrowser
{
    void OpenURL(string url);
}

/// <summary>Opens an app's page in the platform's app store (the store's app-details address).</summary>
public interface IAppStore
{
    void OpenStorePage(string address);
}

/// <summary>The platform share sheet: a text, an address and an optional image file.</summary>
public interface IShareSheet
{
    void Share(string text, string url, string? imagePath);
}

/// <summary>The platform mail composer, given a "mailto:" address with subject and body.</summary>
public interface IMailComposer
{
    void Compose(string mailtoUrl);
}

/// <summary>What a share was asked to carry.</summary>
public sealed record ShareRequest(string Text, string Url, string? ImagePath);

/// <summary>
/// The openers for tests: they open nothing and remember every request in the order it came.
/// </summary>
public sealed class RecordingOpeners : IBrowser, IAppStore, IShareSheet, IMailComposer
{
    public List<string> BrowserUrls { get; } = new();
    public List<string> StorePages { get; } = new();
    public List<string> MailUrls { get; } = new();
    public List<ShareRequest> Shares { get; } = new();

    public void OpenURL(string url) => BrowserUrls.Add(url);
    public void OpenStorePage(string address) => StorePages.Add(address);
    public void Compose(string mailtoUrl) => MailUrls.Add(mailtoUrl);
    public void Share(string text, string url, string? imagePath) => Shares.Add(new ShareRequest(text, url, imagePath));
}
