namespace ParcelDrop.TimedEvents;

public abstract partial class EventManager
{
    /// An event's calendar window: 1-based days and months, start and end at 00:00.
    public struct TimedEventConfig
    {
        public bool isEnabled;
        public int startOfferMonth;
        public int startOfferDay;
        public int endOfferMonth;
        public int endOfferDay;
    }
}
