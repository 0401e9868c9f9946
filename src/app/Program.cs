// Placeholder entry point; the app shell comes next.
return 0;
