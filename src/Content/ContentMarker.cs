namespace RidgeHaul.Content; internal static class ContentMarker { }
