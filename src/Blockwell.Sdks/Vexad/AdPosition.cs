namespace Blockwell.Sdks.Vexad;

/// Where on the screen a banner view is anchored.
public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }
