/*
 * Names four corners, numbered 0 to 3 in declaration order.
 */
namespace ParcelDrop.Ads;

public enum AudioAdCorner { TopLeft, TopRight, BottomLeft, BottomRight }
