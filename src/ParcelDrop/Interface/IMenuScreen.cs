namespace ParcelDrop.Interface;

/// A screen a menu button opens.
public interface IMenuScreen
{
    void Show();
}
