namespace Blockwell.Sdks.Zentrix;

/// How the last fetch went.
public enum FetchStatus { NoFetchYet, Pending, Success, Failure }
