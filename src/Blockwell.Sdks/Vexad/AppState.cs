namespace Blockwell.Sdks.Vexad;

/// The app-state notice: the app went to the background or came back to the foreground.
public enum AppState { Background = 0, Foreground = 1 }
