// Placeholder entry point; the desktop host replaces it.
return 0;
