using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Translates the texts of its object when it is created, keeping the authored one.
public sealed class TranslateText : Component
{
    public string baseString = "";

    protected override void Awake()
    {
        foreach (var c in gameObject.components)
        {
            switch (c)
            {
                case Text t:
                    baseString = t.text;
                    t.text = t.text.Translate(gameObject);
                    break;
                case Billboard b:
                    baseString = b.text;
                    b.text = b.text.Translate(gameObject);
                    break;
            }
        }
    }
}
