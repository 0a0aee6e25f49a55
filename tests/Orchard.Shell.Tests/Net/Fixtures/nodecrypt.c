/* A cipher library missing one entry point, to check that loading it fails. */
int tarnproto_changeSecretKey(const char *key) { return key ? 0 : -1; }
void tarnproto_encrypt(unsigned char *data, unsigned size, unsigned pos) { (void)data; (void)size; (void)pos; }
