/// <summary>Opens a web address outside the client (the system browser).</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}
